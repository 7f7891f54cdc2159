using System.Buffers.Binary;
using Quill.Drawing;
using Quill.Round;

namespace Quill.Rooms;

/// <summary>
/// One drawing event of a room battle, the content of one package: a finished stroke with its points and the time
/// it took (tenths of a second), or a marker (clear, skip, recognised as class c).
/// </summary>
public struct DrawInfo : IRemotePackage
{
    public const short Stroke = 0;
    public const short Clear = 1;
    public const short Skip = 2;

    /// <summary>The player left the battle before its end (the window was closed or the game given up).</summary>
    public const short Left = 3;

    /// <summary>A recognised drawing of class c is sent as this plus c.</summary>
    public const short Recognised = 100;

    /// <summary>user id, keep time, action and point count.</summary>
    public const int HeaderBytes = 9;

    public DrawInfo(int user_id, byte keep_time, short action, Point[] points)
    {
        this.user_id = user_id;
        this.keep_time = keep_time;
        this.action = action;
        this.points = points;
    }

    public int user_id { get; set; }

    public byte keep_time;
    public short action;
    public Point[] points;

    public readonly int PointCount => points?.Length ?? 0;

    public readonly byte[] ToBytes()
    {
        var n = PointCount;
        var bytes = new byte[HeaderBytes + 2 * n];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, user_id);
        bytes[4] = keep_time;
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(5), action);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(7), (short)n);
        for (var i = 0; i < n; i++)
        {
            bytes[HeaderBytes + 2 * i] = points![i].x;
            bytes[HeaderBytes + 2 * i + 1] = points[i].y;
        }
        return bytes;
    }

    /// <summary>Reads one package; throws <see cref="FormatException"/> when its point count does not fit its length.</summary>
    public static DrawInfo GenFromBytes(byte[] bytes)
    {
        if (bytes.Length < HeaderBytes)
        {
            throw new FormatException($"a drawing package of {bytes.Length} bytes");
        }
        var info = new DrawInfo
        {
            user_id = BinaryPrimitives.ReadInt32LittleEndian(bytes),
            keep_time = bytes[4],
            action = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(5)),
        };
        info.points = ReadPointArray(bytes, 7);
        return info;
    }

    public static Point[] ReadPointArray(byte[] bytes, int position)
    {
        var n = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(position));
        if (n < 0 || bytes.Length != position + 2 + 2 * n)
        {
            throw new FormatException($"{n} points in a package of {bytes.Length} bytes");
        }
        var points = new Point[n];
        for (var i = 0; i < n; i++)
        {
            points[i] = Point.GenFromBytes(bytes, position + 2 + 2 * i);
        }
        return points;
    }

    public override readonly string ToString() => $"user {user_id} action {action} keep {keep_time} points {PointCount}";
}
