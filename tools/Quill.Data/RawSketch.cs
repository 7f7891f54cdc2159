using System.Text.Json;

namespace Quill.Data;

/// <summary>One stroke of a raw drawing: canvas pixels (y down) and milliseconds from the drawing's first point.</summary>
public sealed record RawStroke(float[] X, float[] Y, float[] T)
{
    public int Count => X.Length;
}

/// <summary>One human drawing from the raw sketch files.</summary>
public sealed record RawSketch(int ClassIndex, string Word, string KeyId, bool Recognized, RawStroke[] Strokes)
{
    /// <summary>Position in the whole collection (classes in model order, drawings in file order); parity splits the halves.</summary>
    public int Index { get; init; }

    public int PointCount => Strokes.Sum(s => s.Count);

    /// <summary>Bounding box of every point, in canvas pixels.</summary>
    public (float MinX, float MinY, float MaxX, float MaxY) Bounds() => Bounds(Strokes.Length);

    /// <summary>Bounding box of the first <paramref name="strokeCount"/> strokes.</summary>
    public (float MinX, float MinY, float MaxX, float MaxY) Bounds(int strokeCount)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var s in Strokes.AsSpan(0, strokeCount))
        {
            for (var i = 0; i < s.Count; i++)
            {
                minX = MathF.Min(minX, s.X[i]);
                maxX = MathF.Max(maxX, s.X[i]);
                minY = MathF.Min(minY, s.Y[i]);
                maxY = MathF.Max(maxY, s.Y[i]);
            }
        }
        return minX > maxX ? (0, 0, 0, 0) : (minX, minY, maxX, maxY);
    }

    /// <summary>The natural log of width over height, each at least one pixel, kept within ±1.5.</summary>
    public float LogAspect() => LogAspect(Strokes.Length);

    /// <summary>The log aspect of the first <paramref name="strokeCount"/> strokes (what the request after them stretched).</summary>
    public float LogAspect(int strokeCount)
    {
        var (minX, minY, maxX, maxY) = Bounds(strokeCount);
        var w = MathF.Max(1f, maxX - minX);
        var h = MathF.Max(1f, maxY - minY);
        return Math.Clamp(MathF.Log(w / h), -1.5f, 1.5f);
    }

    /// <summary>
    /// Parses one line of a raw file: word, key_id, recognized and drawing ([[x...], [y...], [t...]] per stroke). A line
    /// that is not such a drawing, or has a coordinate or time that is not a finite number, raises
    /// <see cref="InvalidDataException"/> saying what is wrong.
    /// </summary>
    public static RawSketch Parse(string line, int classIndex)
    {
        try
        {
            return ParseDrawing(line, classIndex);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or IndexOutOfRangeException or FormatException)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }

    private static RawSketch ParseDrawing(string line, int classIndex)
    {
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        var word = root.GetProperty("word").GetString() ?? "";
        var key = root.TryGetProperty("key_id", out var k) ? (k.ValueKind == JsonValueKind.String ? k.GetString()! : k.GetRawText()) : "";
        var recognized = root.TryGetProperty("recognized", out var r) && r.ValueKind == JsonValueKind.True;
        var drawing = root.GetProperty("drawing");
        var strokes = new RawStroke[drawing.GetArrayLength()];
        var i = 0;
        foreach (var stroke in drawing.EnumerateArray())
        {
            if (stroke.GetArrayLength() < 2)
            {
                throw new InvalidDataException($"drawing {key}: stroke {i} has no x and y lists");
            }
            var x = ReadFloats(stroke[0], key, i);
            var y = ReadFloats(stroke[1], key, i);
            var t = stroke.GetArrayLength() > 2 ? ReadFloats(stroke[2], key, i) : new float[x.Length];
            if (y.Length != x.Length || t.Length != x.Length)
            {
                throw new InvalidDataException($"drawing {key}: stroke {i} has {x.Length} x, {y.Length} y and {t.Length} t values");
            }
            strokes[i++] = new RawStroke(x, y, t);
        }
        return new RawSketch(classIndex, word, key, recognized, strokes);
    }

    private static float[] ReadFloats(JsonElement array, string key, int stroke)
    {
        var values = new float[array.GetArrayLength()];
        var i = 0;
        foreach (var v in array.EnumerateArray())
        {
            var value = (float)v.GetDouble();
            if (!float.IsFinite(value))
            {
                throw new InvalidDataException($"drawing {key}: stroke {stroke} has the value {v.GetRawText()}, which is not a finite number");
            }
            values[i++] = value;
        }
        return values;
    }
}
