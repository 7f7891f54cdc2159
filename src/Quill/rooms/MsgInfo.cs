using System.Buffers.Binary;

namespace Quill.Rooms;

/// <summary>
/// One datagram between a device and the relay: the battle's relay room, the sender, numbered packages and the
/// indices the sender still lacks from the receiver. Little-endian, no padding.
/// </summary>
public sealed class MsgInfo
{
    /// <summary>At most this many lacking indices go into one datagram.</summary>
    public const int MaxLost = 5;

    public int room_id;
    public int user_id;
    public List<short> bytes_indexs = new();
    public List<short> lost_indexs = new();
    public List<byte[]> msg_bytes = new();

    public byte[] ToBytes()
    {
        if (bytes_indexs.Count != msg_bytes.Count)
        {
            throw new InvalidOperationException("every package needs its index");
        }
        var size = 4 + 4 + 2 + 2 * bytes_indexs.Count + 2 + 2 * lost_indexs.Count;
        foreach (var m in msg_bytes)
        {
            size += 2 + m.Length;
        }
        var buffer = new byte[size];
        var span = buffer.AsSpan();
        var at = 0;
        BinaryPrimitives.WriteInt32LittleEndian(span[at..], room_id);
        at += 4;
        BinaryPrimitives.WriteInt32LittleEndian(span[at..], user_id);
        at += 4;
        at = WriteShorts(span, at, bytes_indexs);
        at = WriteShorts(span, at, lost_indexs);
        foreach (var m in msg_bytes)
        {
            if (m.Length > short.MaxValue)
            {
                throw new InvalidOperationException("a package longer than 32767 bytes");
            }
            BinaryPrimitives.WriteInt16LittleEndian(span[at..], (short)m.Length);
            at += 2;
            m.CopyTo(span[at..]);
            at += m.Length;
        }
        return buffer;
    }

    /// <summary>Reads a datagram; throws <see cref="FormatException"/> when the bytes are not one whole datagram.</summary>
    public static MsgInfo FromBytes(ReadOnlySpan<byte> data)
    {
        var msg = new MsgInfo();
        var at = 0;
        msg.room_id = ReadInt(data, ref at);
        msg.user_id = ReadInt(data, ref at);
        ReadShorts(data, ref at, msg.bytes_indexs, short.MaxValue);
        ReadShorts(data, ref at, msg.lost_indexs, MaxLost);
        for (var i = 0; i < msg.bytes_indexs.Count; i++)
        {
            var length = ReadShort(data, ref at);
            if (length < 0 || at + length > data.Length)
            {
                throw new FormatException($"package {i} of {length} bytes does not fit the datagram");
            }
            msg.msg_bytes.Add(data.Slice(at, length).ToArray());
            at += length;
        }
        if (at != data.Length)
        {
            throw new FormatException($"{data.Length - at} bytes after the last package");
        }
        return msg;
    }

    private static int WriteShorts(Span<byte> span, int at, List<short> values)
    {
        BinaryPrimitives.WriteInt16LittleEndian(span[at..], (short)values.Count);
        at += 2;
        foreach (var v in values)
        {
            BinaryPrimitives.WriteInt16LittleEndian(span[at..], v);
            at += 2;
        }
        return at;
    }

    private static void ReadShorts(ReadOnlySpan<byte> data, ref int at, List<short> into, int max)
    {
        var count = ReadShort(data, ref at);
        if (count < 0 || count > max)
        {
            throw new FormatException($"a count of {count}");
        }
        for (var i = 0; i < count; i++)
        {
            into.Add(ReadShort(data, ref at));
        }
    }

    private static int ReadInt(ReadOnlySpan<byte> data, ref int at)
    {
        if (at + 4 > data.Length)
        {
            throw new FormatException("the datagram ends early");
        }
        var v = BinaryPrimitives.ReadInt32LittleEndian(data[at..]);
        at += 4;
        return v;
    }

    private static short ReadShort(ReadOnlySpan<byte> data, ref int at)
    {
        if (at + 2 > data.Length)
        {
            throw new FormatException("the datagram ends early");
        }
        var v = BinaryPrimitives.ReadInt16LittleEndian(data[at..]);
        at += 2;
        return v;
    }
}
