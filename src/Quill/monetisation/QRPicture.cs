using System.Buffers.Binary;
using System.IO.Compression;

namespace Quill.Monetisation;

/// <summary>A square black-and-white picture of a QR code: the code's modules scaled to the picture, no margin.</summary>
public sealed class QRPicture
{
    private readonly bool[,] _modules;

    public QRPicture(bool[,] modules, int size)
    {
        _modules = modules;
        Size = size;
    }

    /// <summary>Width and height in pixels.</summary>
    public int Size { get; }

    /// <summary>Modules along one side.</summary>
    public int ModuleCount => _modules.GetLength(0);

    public bool IsDarkModule(int column, int row) => _modules[row, column];

    /// <summary>The pixel at (x, y), y counted from the top.</summary>
    public bool IsDark(int x, int y) => _modules[y * ModuleCount / Size, x * ModuleCount / Size];

    /// <summary>The picture as an 8-bit greyscale PNG file.</summary>
    public byte[] EncodePng()
    {
        using var raw = new MemoryStream();
        for (var y = 0; y < Size; y++)
        {
            raw.WriteByte(0);
            for (var x = 0; x < Size; x++)
            {
                raw.WriteByte(IsDark(x, y) ? (byte)0 : (byte)255);
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Size);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Size);
        header[8] = 8;
        header[9] = 0;
        WriteChunk(png, "IHDR", header);
        using (var packed = new MemoryStream())
        {
            using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            {
                raw.Position = 0;
                raw.CopyTo(z);
            }
            WriteChunk(png, "IDAT", packed.ToArray());
        }
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        var crc = new PngCrc();
        crc.Append(typeBytes);
        crc.Append(data);
        BinaryPrimitives.WriteUInt32BigEndian(len, crc.Value);
        s.Write(len);
    }
}
