namespace Quill.Data;

/// <summary>
/// Writes one class's drawings in the game's dataset format: 16-bit little-endian counts of sketches, strokes per
/// sketch and points per stroke, then per point x and y (8 bits, scaled into 0..255 with the aspect ratio kept and the
/// drawing centred, y from the top) and t (16 bits, milliseconds from the drawing's first point, at most 65535).
/// </summary>
public static class DataSetWriter
{
    public static byte[] ToBytes(IReadOnlyList<RawSketch> sketches)
    {
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream))
        {
            w.Write(CheckedCount(sketches.Count, "sketches in one file"));
            foreach (var sketch in sketches)
            {
                WriteSketch(w, sketch);
            }
        }
        return stream.ToArray();
    }

    private static void WriteSketch(BinaryWriter w, RawSketch sketch)
    {
        var (minX, minY, maxX, maxY) = sketch.Bounds();
        var width = maxX - minX;
        var height = maxY - minY;
        var longest = MathF.Max(width, height);
        var scale = longest > 0f ? 255f / longest : 0f;
        var offsetX = (255f - width * scale) / 2f;
        var offsetY = (255f - height * scale) / 2f;
        var t0 = sketch.Strokes.FirstOrDefault(s => s.Count > 0)?.T[0] ?? 0f;

        w.Write(CheckedCount(sketch.Strokes.Length, "strokes in one sketch"));
        foreach (var stroke in sketch.Strokes)
        {
            w.Write(CheckedCount(stroke.Count, "points in one stroke"));
            for (var i = 0; i < stroke.Count; i++)
            {
                w.Write(ToByte((stroke.X[i] - minX) * scale + offsetX));
                w.Write(ToByte((stroke.Y[i] - minY) * scale + offsetY));
                w.Write((ushort)Math.Clamp(MathF.Round(stroke.T[i] - t0), 0f, 65535f));
            }
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v), 0f, 255f);

    private static ushort CheckedCount(int n, string what) =>
        n <= ushort.MaxValue ? (ushort)n : throw new InvalidDataException($"{n} {what}: the dataset format holds at most 65535");
}
