using System.Runtime.InteropServices;

namespace Quill.Round;

/// <summary>
/// One recorded point of a sketch: x and y in the 0–255 drawing space (y from the top) and the milliseconds from the
/// start of the sketch. Four bytes; read as one little-endian word, x is bits 0–7, y bits 8–15 and t bits 16–31.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 1, Size = 4)]
public readonly struct StrokeItemPoint : IEquatable<StrokeItemPoint>
{
    public readonly byte x;
    public readonly byte y;
    public readonly ushort t;

    public StrokeItemPoint(byte x, byte y, ushort t)
    {
        this.x = x;
        this.y = y;
        this.t = t;
    }

    /// <summary>The point packed into one word, as the file and memory layout hold it.</summary>
    public uint Packed => (uint)(x | (y << 8) | (t << 16));

    public static StrokeItemPoint FromPacked(uint word) => new((byte)word, (byte)(word >> 8), (ushort)(word >> 16));

    public static StrokeItemPoint FromBytes(BinaryReader reader)
    {
        var px = reader.ReadByte();
        var py = reader.ReadByte();
        var pt = reader.ReadUInt16();
        return new StrokeItemPoint(px, py, pt);
    }

    public bool Equals(StrokeItemPoint other) => Packed == other.Packed;

    public override bool Equals(object? obj) => obj is StrokeItemPoint other && Equals(other);

    public override int GetHashCode() => (int)Packed;

    public static bool operator ==(StrokeItemPoint a, StrokeItemPoint b) => a.Equals(b);

    public static bool operator !=(StrokeItemPoint a, StrokeItemPoint b) => !a.Equals(b);

    public override string ToString() => $"({x}, {y}, {t} ms)";
}
