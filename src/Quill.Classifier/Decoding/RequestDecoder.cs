namespace Quill.Classifier.Decoding;

/// <summary>
/// Turns the panel's request (offset triples dx, dy, 0 in units of the drawing's box) back into one polyline: cumulative
/// sums from (0, 0), shifted so the smallest x and y are 0, with the extents of both axes.
/// </summary>
public sealed class RequestDecoder
{
    private float[] _x = new float[1024];
    private float[] _y = new float[1024];

    public int PointCount { get; private set; }
    public int SegmentCount => Math.Max(0, PointCount - 1);
    public float ExtentX { get; private set; }
    public float ExtentY { get; private set; }
    public ReadOnlySpan<float> X => _x.AsSpan(0, PointCount);
    public ReadOnlySpan<float> Y => _y.AsSpan(0, PointCount);

    /// <summary>Decodes the first <paramref name="size"/> values (whole triples only; a trailing partial triple is ignored).</summary>
    public void Decode(ReadOnlySpan<float> values)
    {
        var triples = values.Length / 3;
        var count = triples + 1;
        if (_x.Length < count)
        {
            var grown = Math.Max(count, _x.Length * 2);
            _x = new float[grown];
            _y = new float[grown];
        }
        float x = 0f, y = 0f, minX = 0f, minY = 0f, maxX = 0f, maxY = 0f;
        _x[0] = 0f;
        _y[0] = 0f;
        for (var i = 0; i < triples; i++)
        {
            var dx = values[3 * i];
            var dy = values[3 * i + 1];
            x += float.IsFinite(dx) ? dx : 0f;
            y += float.IsFinite(dy) ? dy : 0f;
            _x[i + 1] = x;
            _y[i + 1] = y;
            minX = MathF.Min(minX, x);
            minY = MathF.Min(minY, y);
            maxX = MathF.Max(maxX, x);
            maxY = MathF.Max(maxY, y);
        }
        for (var i = 0; i < count; i++)
        {
            _x[i] -= minX;
            _y[i] -= minY;
        }
        PointCount = count;
        ExtentX = maxX - minX;
        ExtentY = maxY - minY;
    }
}
