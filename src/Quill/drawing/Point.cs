namespace Quill.Drawing;

/// <summary>One point of a relayed stroke in the 0–255 drawing space, y counted down from the top edge.</summary>
public struct Point : IEquatable<Point>
{
    public byte x;
    public byte y;

    public Point(byte x, byte y)
    {
        this.x = x;
        this.y = y;
    }

    public readonly void GetBytes(Stream stream)
    {
        stream.WriteByte(x);
        stream.WriteByte(y);
    }

    public static Point GenFromBytes(byte[] bytes, int position) => new(bytes[position], bytes[position + 1]);

    public readonly bool Equals(Point other) => x == other.x && y == other.y;

    public override readonly bool Equals(object? obj) => obj is Point other && Equals(other);

    public override readonly int GetHashCode() => x | (y << 8);

    public static bool operator ==(Point a, Point b) => a.Equals(b);

    public static bool operator !=(Point a, Point b) => !a.Equals(b);

    public override readonly string ToString() => $"({x}, {y})";
}
