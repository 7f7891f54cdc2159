using System.Numerics;

namespace Quill.Round;

/// <summary>An axis-aligned box in dataset units, from (minimum x, minimum y) to (maximum x, maximum y).</summary>
public readonly record struct SketchBounds(Vector2 Min, Vector2 Max)
{
    /// <summary>The box holding nothing: any point widens it to that point.</summary>
    public static SketchBounds Empty => new(new Vector2(float.MaxValue), new Vector2(float.MinValue));

    public bool IsEmpty => Min.X > Max.X || Min.Y > Max.Y;

    public Vector2 Center => (Min + Max) * 0.5f;

    public SketchBounds Include(StrokeItemPoint p)
    {
        var v = new Vector2(p.x, p.y);
        return new SketchBounds(Vector2.Min(Min, v), Vector2.Max(Max, v));
    }

    public SketchBounds Include(SketchBounds other) =>
        other.IsEmpty ? this : new SketchBounds(Vector2.Min(Min, other.Min), Vector2.Max(Max, other.Max));
}
