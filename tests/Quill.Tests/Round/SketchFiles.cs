using System.Buffers.Binary;

namespace Quill.Tests.Round;

/// <summary>
/// Writes dataset files in the game's binary format, byte by byte: every count a little-endian 16-bit number, every
/// point x, y (one byte each) and t (16 bits).
/// </summary>
public static class SketchFiles
{
    /// <summary>A point (x, y, t); a stroke is an array of points, a sketch an array of strokes.</summary>
    public static (byte x, byte y, ushort t) P(int x, int y, int t) => ((byte)x, (byte)y, (ushort)t);

    public static byte[] Encode(params (byte x, byte y, ushort t)[][][] sketches)
    {
        var bytes = new List<byte>();
        void U16(int v)
        {
            Span<byte> b = stackalloc byte[2];
            BinaryPrimitives.WriteUInt16LittleEndian(b, checked((ushort)v));
            bytes.Add(b[0]);
            bytes.Add(b[1]);
        }
        U16(sketches.Length);
        foreach (var sketch in sketches)
        {
            U16(sketch.Length);
            foreach (var stroke in sketch)
            {
                U16(stroke.Length);
                foreach (var (x, y, t) in stroke)
                {
                    bytes.Add(x);
                    bytes.Add(y);
                    U16(t);
                }
            }
        }
        return bytes.ToArray();
    }

    /// <summary>Writes "ConfigBinary/&lt;cls&gt;.bytes" under <paramref name="root"/>.</summary>
    public static void Write(string root, string cls, byte[] content)
    {
        var folder = Path.Combine(root, "ConfigBinary");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, cls + ".bytes"), content);
    }

    public static void Write(string root, string cls, params (byte x, byte y, ushort t)[][][] sketches) =>
        Write(root, cls, Encode(sketches));

    /// <summary>A sketch of <paramref name="strokes"/> strokes, each a short horizontal run of points 40 ms apart.</summary>
    public static (byte x, byte y, ushort t)[][] Lines(int strokes, int pointsPerStroke = 4, int gapMs = 200)
    {
        var sketch = new (byte, byte, ushort)[strokes][];
        var t = 0;
        for (var s = 0; s < strokes; s++)
        {
            sketch[s] = new (byte, byte, ushort)[pointsPerStroke];
            for (var i = 0; i < pointsPerStroke; i++)
            {
                sketch[s][i] = P(40 + i * 30, 40 + s * 30, t);
                t += 40;
            }
            t += gapMs;
        }
        return sketch;
    }
}
