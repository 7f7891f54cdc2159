using System.Buffers.Binary;

namespace Quill.Server.Relay;

/// <summary>
/// The relay's view of one datagram: room number, user id, packages with their indices and the indices the
/// sender lacks. Little-endian, no padding: room (4), user (4), k (2), k indices (2 each), m (2), m lacking
/// indices (2 each), then k packages as length (2) and bytes. Parsing never allocates: packages are ranges of
/// the received buffer.
/// </summary>
public sealed class Datagram
{
    public const int MaxPackages = 256;
    public const int MaxLacking = 32;
    public const int HeaderBytes = 12;

    public int RoomId;
    public int UserId;
    public int PackageCount;
    public int LackingCount;
    public readonly short[] Indices = new short[MaxPackages];
    public readonly short[] Lacking = new short[MaxLacking];
    public readonly int[] PackageOffsets = new int[MaxPackages];
    public readonly int[] PackageLengths = new int[MaxPackages];

    /// <summary>Reads a datagram; false when it is malformed in any way (then nothing of it may be used).</summary>
    public bool TryParse(ReadOnlySpan<byte> data)
    {
        PackageCount = 0;
        LackingCount = 0;
        if (data.Length < HeaderBytes)
        {
            return false;
        }
        RoomId = BinaryPrimitives.ReadInt32LittleEndian(data);
        UserId = BinaryPrimitives.ReadInt32LittleEndian(data[4..]);
        int k = BinaryPrimitives.ReadInt16LittleEndian(data[8..]);
        if (k < 0 || k > MaxPackages)
        {
            return false;
        }
        var pos = 10;
        if (data.Length < pos + 2 * k + 2)
        {
            return false;
        }
        for (var i = 0; i < k; i++, pos += 2)
        {
            Indices[i] = BinaryPrimitives.ReadInt16LittleEndian(data[pos..]);
            if (Indices[i] < 0)
            {
                return false;
            }
        }
        int m = BinaryPrimitives.ReadInt16LittleEndian(data[pos..]);
        pos += 2;
        if (m < 0 || m > MaxLacking || data.Length < pos + 2 * m)
        {
            return false;
        }
        for (var i = 0; i < m; i++, pos += 2)
        {
            Lacking[i] = BinaryPrimitives.ReadInt16LittleEndian(data[pos..]);
        }
        for (var i = 0; i < k; i++)
        {
            if (data.Length < pos + 2)
            {
                return false;
            }
            int length = BinaryPrimitives.ReadInt16LittleEndian(data[pos..]);
            pos += 2;
            if (length < 0 || data.Length < pos + length)
            {
                return false;
            }
            PackageOffsets[i] = pos;
            PackageLengths[i] = length;
            pos += length;
        }
        if (pos != data.Length)
        {
            return false;
        }
        PackageCount = k;
        LackingCount = m;
        return true;
    }

    /// <summary>Writes a datagram into <paramref name="buffer"/>; returns its length.</summary>
    public static int Write(Span<byte> buffer, int roomId, int userId, ReadOnlySpan<short> indices, IReadOnlyList<byte[]> packages, ReadOnlySpan<short> lacking)
    {
        BinaryPrimitives.WriteInt32LittleEndian(buffer, roomId);
        BinaryPrimitives.WriteInt32LittleEndian(buffer[4..], userId);
        BinaryPrimitives.WriteInt16LittleEndian(buffer[8..], (short)indices.Length);
        var pos = 10;
        foreach (var i in indices)
        {
            BinaryPrimitives.WriteInt16LittleEndian(buffer[pos..], i);
            pos += 2;
        }
        BinaryPrimitives.WriteInt16LittleEndian(buffer[pos..], (short)lacking.Length);
        pos += 2;
        foreach (var i in lacking)
        {
            BinaryPrimitives.WriteInt16LittleEndian(buffer[pos..], i);
            pos += 2;
        }
        for (var i = 0; i < indices.Length; i++)
        {
            var p = packages[i];
            BinaryPrimitives.WriteInt16LittleEndian(buffer[pos..], (short)p.Length);
            pos += 2;
            p.CopyTo(buffer[pos..]);
            pos += p.Length;
        }
        return pos;
    }
}
