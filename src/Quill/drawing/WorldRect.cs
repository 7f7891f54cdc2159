using System.Numerics;

namespace Quill.Drawing;

/// <summary>A rectangle in world units, from its lower-left corner <see cref="Min"/> to its upper-right <see cref="Max"/>.</summary>
public readonly record struct WorldRect(Vector2 Min, Vector2 Max)
{
    public Vector2 Size => Max - Min;

    /// <summary>The point at relative position <paramref name="t"/> (each axis clamped to 0..1).</summary>
    public Vector2 Evaluate(Vector2 t) => Min + Vector2.Clamp(t, Vector2.Zero, Vector2.One) * Size;

    /// <summary>
    /// The relative position of <paramref name="p"/> on each axis, clamped to 0..1; an axis of zero extent gives 0.
    /// A rectangle turned upside down on an axis (max below min) measures that axis the other way.
    /// </summary>
    public Vector2 Relative(Vector2 p) => new(Relative(p.X, Min.X, Max.X), Relative(p.Y, Min.Y, Max.Y));

    private static float Relative(float v, float min, float max)
    {
        var extent = max - min;
        if (extent == 0)
        {
            return 0;
        }
        return Math.Clamp((v - min) / extent, 0f, 1f);
    }
}
