namespace Quill.Classifier.Decoding;

/// <summary>
/// Describes every segment of a decoded request by <see cref="Count"/> numbers that tell a pen-up jump between two
/// strokes from a drawn line: its length against the drawing's median and longest, where it sits, how sharply the
/// line turns into and out of it, how often it crosses other segments, and how far its ends lie from the ink drawn
/// before and after it.
/// </summary>
public static class SegmentFeatures
{
    public const int Count = 15;
    private const float Epsilon = 1e-3f;
    private const float DistanceFloor = 0.01f;
    private static readonly float MissingDistance = MathF.Log(1.5f);

    /// <summary>
    /// Fills <paramref name="features"/> (segment count × <see cref="Count"/>, row per segment) for the polyline
    /// <paramref name="x"/>, <paramref name="y"/>. <paramref name="lengths"/> is scratch of at least segment-count floats.
    /// </summary>
    public static void Compute(ReadOnlySpan<float> x, ReadOnlySpan<float> y, Span<float> features, Span<float> lengths, Span<float> sortScratch)
    {
        var n = x.Length - 1;
        if (n <= 0)
        {
            return;
        }
        float maxLength = 0f;
        for (var i = 0; i < n; i++)
        {
            var l = MathF.Sqrt(Sq(x[i + 1] - x[i]) + Sq(y[i + 1] - y[i]));
            lengths[i] = l;
            maxLength = MathF.Max(maxLength, l);
        }
        var sorted = sortScratch[..n];
        lengths[..n].CopyTo(sorted);
        sorted.Sort();
        var median = n % 2 == 1 ? sorted[n / 2] : 0.5f * (sorted[n / 2 - 1] + sorted[n / 2]);
        var logN = MathF.Log(n);

        for (var i = 0; i < n; i++)
        {
            var f = features.Slice(i * Count, Count);
            var len = lengths[i];
            var dx = x[i + 1] - x[i];
            var dy = y[i + 1] - y[i];
            f[0] = MathF.Log((len + Epsilon) / (median + Epsilon));
            f[1] = maxLength > 0f ? len / maxLength : 0f;
            f[2] = len;
            f[3] = i == 0 ? 1f : 0f;
            f[4] = i == n - 1 ? 1f : 0f;
            f[5] = i > 0 ? Cosine(x[i] - x[i - 1], y[i] - y[i - 1], dx, dy) : 0f;
            f[6] = i < n - 1 ? Cosine(dx, dy, x[i + 2] - x[i + 1], y[i + 2] - y[i + 1]) : 0f;

            var crossings = 0;
            float loX = MathF.Min(x[i], x[i + 1]), hiX = MathF.Max(x[i], x[i + 1]);
            float loY = MathF.Min(y[i], y[i + 1]), hiY = MathF.Max(y[i], y[i + 1]);
            for (var j = 0; j < n; j++)
            {
                // Segments whose boxes lie apart cannot cross; most pairs end at this test.
                if ((j < i - 1 || j > i + 1) &&
                    !(MathF.Max(x[j], x[j + 1]) < loX || MathF.Min(x[j], x[j + 1]) > hiX ||
                      MathF.Max(y[j], y[j + 1]) < loY || MathF.Min(y[j], y[j + 1]) > hiY) &&
                    Crosses(x[i], y[i], x[i + 1], y[i + 1], x[j], y[j], x[j + 1], y[j + 1]))
                {
                    crossings++;
                }
            }
            f[7] = MathF.Log(1f + crossings);

            // The end of a jump starts a new stroke, often away from what was drawn so far; the start of a jump leaves
            // a finished stroke, often away from what is drawn later.
            var toEarlier = float.PositiveInfinity;
            for (var j = 0; j < i; j++)
            {
                if (!BoxFartherThan(x[i + 1], y[i + 1], x[j], y[j], x[j + 1], y[j + 1], toEarlier))
                {
                    toEarlier = MathF.Min(toEarlier, PointSegmentDistance(x[i + 1], y[i + 1], x[j], y[j], x[j + 1], y[j + 1]));
                }
            }
            var toLater = float.PositiveInfinity;
            for (var j = i + 1; j < n; j++)
            {
                if (!BoxFartherThan(x[i], y[i], x[j], y[j], x[j + 1], y[j + 1], toLater))
                {
                    toLater = MathF.Min(toLater, PointSegmentDistance(x[i], y[i], x[j], y[j], x[j + 1], y[j + 1]));
                }
            }
            f[8] = float.IsPositiveInfinity(toEarlier) ? MissingDistance : MathF.Log(toEarlier + DistanceFloor);
            f[9] = float.IsPositiveInfinity(toLater) ? MissingDistance : MathF.Log(toLater + DistanceFloor);
            f[10] = len > 0f ? dx / len : 0f;
            f[11] = len > 0f ? dy / len : 0f;
            f[12] = n > 1 ? i / (float)(n - 1) : 0f;
            f[13] = logN;
            f[14] = float.IsPositiveInfinity(toEarlier) ? 0f : MathF.Log((toEarlier + DistanceFloor) / (len + DistanceFloor));
        }
    }

    private static float Sq(float v) => v * v;

    /// <summary>
    /// Whether the segment's box lies clearly farther than <paramref name="best"/> from the point, so the segment cannot
    /// come nearer (with a margin for rounding, so skipping never changes the minimum).
    /// </summary>
    private static bool BoxFartherThan(float px, float py, float x0, float y0, float x1, float y1, float best)
    {
        var dx = MathF.Max(0f, MathF.Max(MathF.Min(x0, x1) - px, px - MathF.Max(x0, x1)));
        var dy = MathF.Max(0f, MathF.Max(MathF.Min(y0, y1) - py, py - MathF.Max(y0, y1)));
        var limit = best * 1.0001f + 1e-6f;
        return dx * dx + dy * dy > limit * limit;
    }

    private static float Cosine(float ax, float ay, float bx, float by)
    {
        var d = MathF.Sqrt((ax * ax + ay * ay) * (bx * bx + by * by));
        return d > 0f ? (ax * bx + ay * by) / d : 0f;
    }

    public static float PointSegmentDistance(float px, float py, float x0, float y0, float x1, float y1)
    {
        var dx = x1 - x0;
        var dy = y1 - y0;
        var l2 = dx * dx + dy * dy;
        var t = l2 > 0f ? Math.Clamp(((px - x0) * dx + (py - y0) * dy) / l2, 0f, 1f) : 0f;
        return MathF.Sqrt(Sq(px - x0 - t * dx) + Sq(py - y0 - t * dy));
    }

    /// <summary>Whether two segments cross properly (touching ends do not count).</summary>
    public static bool Crosses(float ax, float ay, float bx, float by, float cx, float cy, float dx, float dy)
    {
        var d1 = Orientation(cx, cy, dx, dy, ax, ay);
        var d2 = Orientation(cx, cy, dx, dy, bx, by);
        var d3 = Orientation(ax, ay, bx, by, cx, cy);
        var d4 = Orientation(ax, ay, bx, by, dx, dy);
        return ((d1 > 0f && d2 < 0f) || (d1 < 0f && d2 > 0f)) && ((d3 > 0f && d4 < 0f) || (d3 < 0f && d4 > 0f));
    }

    private static float Orientation(float ax, float ay, float bx, float by, float px, float py) =>
        (bx - ax) * (py - ay) - (by - ay) * (px - ax);
}
