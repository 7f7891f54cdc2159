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

    private const float HalfDiagonal = 0.70710678f;
    private readonly ulong[] _masks = new ulong[Size * Size];

    public void Clear() => Array.Clear(_masks);

    /// <summary>Adds the capsule around the segment (x0, y0)–(x1, y1), in pixels (x right, y down; pixel i spans i..i+1).</summary>
    public void AddSegment(float x0, float y0, float x1, float y1)
    {
        var minX = Math.Max(0, (int)MathF.Floor(MathF.Min(x0, x1) - Radius));
        var maxX = Math.Min(Size - 1, (int)MathF.Floor(MathF.Max(x0, x1) + Radius));
        var minY = Math.Max(0, (int)MathF.Floor(MathF.Min(y0, y1) - Radius));
        var maxY = Math.Min(Size - 1, (int)MathF.Floor(MathF.Max(y0, y1) + Radius));
        if (minX > maxX || minY > maxY)
        {
            return;
        }
        var dx = x1 - x0;
        var dy = y1 - y0;
        var lengthSquared = dx * dx + dy * dy;
        var inverseLength = lengthSquared > 0f ? 1f / lengthSquared : 0f;
        const float r2 = Radius * Radius;
        const float outer = (Radius + HalfDiagonal) * (Radius + HalfDiagonal);
        const float inner = (Radius - HalfDiagonal) * (Radius - HalfDiagonal);

        for (var py = minY; py <= maxY; py++)
        {
            for (var px = minX; px <= maxX; px++)
            {
                ref var mask = ref _masks[py * Size + px];
                if (mask == ulong.MaxValue)
                {
                    continue;
                }
                var centreDistance = DistanceSquared(px + 0.5f, py + 0.5f, x0, y0, dx, dy, inverseLength);
                if (centreDistance > outer)
                {
                    continue;
                }
                if (Radius > HalfDiagonal && centreDistance <= inner)
                {
                    mask = ulong.MaxValue;
                    continue;
                }
                var bits = 0UL;
                var bit = 0;
                for (var sy = 0; sy < SamplesPerAxis; sy++)
                {
                    var y = py + (sy + 0.5f) / SamplesPerAxis;
                    for (var sx = 0; sx < SamplesPerAxis; sx++, bit++)
                    {
                        var x = px + (sx + 0.5f) / SamplesPerAxis;
                        if (DistanceSquared(x, y, x0, y0, dx, dy, inverseLength) <= r2)
                        {
                            bits |= 1UL << bit;
                        }
                    }
                }
                mask |= bits;
            }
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

    private static float DistanceSquared(float x, float y, float x0, float y0, float dx, float dy, float inverseLength)
    {
        var t = ((x - x0) * dx + (y - y0) * dy) * inverseLength;
        t = Math.Clamp(t, 0f, 1f);
        var ex = x - (x0 + t * dx);
        var ey = y - (y0 + t * dy);
        return ex * ex + ey * ey;
    }
}
