using System.Numerics;

namespace Quill.Engine.UI;

/// <summary>Maps a node's layout space to the world: per-axis scale, then offset.</summary>
public readonly record struct Transform2D(Vector2 offset, Vector2 scale)
{
    public static readonly Transform2D identity = new(Vector2.Zero, Vector2.One);

    public Vector2 Apply(Vector2 p) => offset + p * scale;

    public Rect Apply(Rect r)
    {
        var a = Apply(r.min);
        var b = Apply(r.max);
        return Rect.MinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>This transform followed by a local scale of <paramref name="s"/> about the point <paramref name="pivot"/>.</summary>
    public Transform2D ScaledAbout(Vector2 pivot, Vector2 s) => new(offset + scale * (pivot * (Vector2.One - s)), scale * s);
}
