using System.Numerics;

namespace Quill.Classifier.Rendering;

/// <summary>
/// Draws line segments as round-capped capsules into a 28×28 image the way the network's training bitmaps were made:
/// each pixel's ink is the share of an 8×8 grid of sample points (at sub-pixel centres) that lie within
/// <see cref="Radius"/> of any drawn segment. Coverage is kept as one 64-bit mask per pixel, so overlapping segments
/// never count a sample twice.
/// </summary>
public sealed class CapsuleRasterizer
{
    public const int Size = 28;
    public const int SamplesPerAxis = 8;

    /// <summary>The training bitmaps drew 16-unit lines in a 304-unit frame; scaled to 28 px that is this radius.</summary>
    public const float Radius = 8f * Size / 304f;

    /// <summary>The drawing's box inside the image: 255 of 304 units.</summary>
    public const float DrawingBox = 255f * Size / 304f;

    public const float Centre = Size / 2f;

    private readonly ulong[] _masks = new ulong[Size * Size];

    public void Clear() => Array.Clear(_masks);

    /// <summary>Adds the capsule around the segment (x0, y0)–(x1, y1), in pixels (x right, y down; pixel i spans i..i+1).</summary>
    /// <remarks>
    /// The capsule is convex, so each row of sample points meets it in one interval: the union of the band along the
    /// segment and the two end discs. Each sample row inside the capsule's height sets the bits of its samples in that
    /// interval, eight samples (one byte) per pixel.
    /// </remarks>
    public void AddSegment(float x0, float y0, float x1, float y1)
    {
        const int grid = Size * SamplesPerAxis;
        const float r = Radius;
        var firstRow = Math.Max(0, (int)MathF.Ceiling((MathF.Min(y0, y1) - r) * SamplesPerAxis - 0.5f));
        var lastRow = Math.Min(grid - 1, (int)MathF.Floor((MathF.Max(y0, y1) + r) * SamplesPerAxis - 0.5f));
        var dx = x1 - x0;
        var dy = y1 - y0;
        var lengthSquared = dx * dx + dy * dy;
        var length = MathF.Sqrt(lengthSquared);
        for (var row = firstRow; row <= lastRow; row++)
        {
            var y = (row + 0.5f) / SamplesPerAxis;
            var from = float.PositiveInfinity;
            var to = float.NegativeInfinity;
            Disc(x0, y0, y, ref from, ref to);
            Disc(x1, y1, y, ref from, ref to);
            if (length > 0f)
            {
                Band(x0, y0, dx, dy, length, lengthSquared, y, ref from, ref to);
            }
            if (from > to)
            {
                continue;
            }
            var c0 = Math.Max(0, (int)MathF.Ceiling(from * SamplesPerAxis - 0.5f));
            var c1 = Math.Min(grid - 1, (int)MathF.Floor(to * SamplesPerAxis - 0.5f));
            if (c0 > c1)
            {
                continue;
            }
            SetRow(row, c0, c1);
        }
    }

    /// <summary>Sets samples c0..c1 (columns of the whole sample grid) of sample row <paramref name="row"/>.</summary>
    private void SetRow(int row, int c0, int c1)
    {
        var shift = (row & 7) * 8;
        var rowBase = (row >> 3) * Size;
        var first = c0 >> 3;
        var last = c1 >> 3;
        for (var px = first; px <= last; px++)
        {
            var lo = px == first ? c0 & 7 : 0;
            var hi = px == last ? c1 & 7 : 7;
            var bits = (0xFFu >> (7 - hi)) & (0xFFu << lo) & 0xFFu;
            _masks[rowBase + px] |= (ulong)bits << shift;
        }
    }

    private static void Disc(float cx, float cy, float y, ref float from, ref float to)
    {
        var h = y - cy;
        var rest = Radius * Radius - h * h;
        if (rest < 0f)
        {
            return;
        }
        var half = MathF.Sqrt(rest);
        from = MathF.Min(from, cx - half);
        to = MathF.Max(to, cx + half);
    }

    /// <summary>The row's interval inside the band: within the radius of the segment's line and projecting onto the segment.</summary>
    private static void Band(float x0, float y0, float dx, float dy, float length, float lengthSquared, float y, ref float from, ref float to)
    {
        var h = y - y0;
        float lo = float.NegativeInfinity, hi = float.PositiveInfinity;
        // Distance to the line: |(x − x0)·(−dy) + h·dx| / length ≤ r.
        var reach = Radius * length;
        if (dy != 0f)
        {
            var a = (h * dx - reach) / dy;
            var b = (h * dx + reach) / dy;
            lo = MathF.Max(lo, x0 + MathF.Min(a, b));
            hi = MathF.Min(hi, x0 + MathF.Max(a, b));
        }
        else if (MathF.Abs(h) > Radius)
        {
            return;
        }
        // Projection onto the segment: 0 ≤ (x − x0)·dx + h·dy ≤ length².
        if (dx != 0f)
        {
            var a = -h * dy / dx;
            var b = (lengthSquared - h * dy) / dx;
            lo = MathF.Max(lo, x0 + MathF.Min(a, b));
            hi = MathF.Min(hi, x0 + MathF.Max(a, b));
        }
        else
        {
            var t = h * dy;
            if (t < 0f || t > lengthSquared)
            {
                return;
            }
        }
        if (lo <= hi)
        {
            from = MathF.Min(from, lo);
            to = MathF.Max(to, hi);
        }
    }

    /// <summary>Writes the ink of every pixel (0 to 1), row by row from the top.</summary>
    public void WriteImage(Span<float> image)
    {
        const float perSample = 1f / (SamplesPerAxis * SamplesPerAxis);
        for (var i = 0; i < _masks.Length; i++)
        {
            image[i] = BitOperations.PopCount(_masks[i]) * perSample;
        }
    }
}
