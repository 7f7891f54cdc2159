namespace Quill.Engine.UI;

/// <summary>
/// An image that draws only a frame of width <see cref="xy_offset"/> along its edges and leaves the inside empty.
/// </summary>
public sealed class EageImage : Image
{
    public System.Numerics.Vector2 xy_offset = new(20, 20);

    /// <summary>
    /// The frame as four quads of eight corners (outer 0..3, inner 4..7) within <paramref name="r"/>; the inner
    /// corners move inwards by the offsets, limited to half the rectangle.
    /// </summary>
    public static void FrameCorners(Rect r, System.Numerics.Vector2 offset, Span<System.Numerics.Vector2> corners)
    {
        var ox = Math.Clamp(offset.X, 0, r.width / 2);
        var oy = Math.Clamp(offset.Y, 0, r.height / 2);
        corners[0] = new(r.xMin, r.yMin);
        corners[1] = new(r.xMin, r.yMax);
        corners[2] = new(r.xMax, r.yMax);
        corners[3] = new(r.xMax, r.yMin);
        corners[4] = new(r.xMin + ox, r.yMin + oy);
        corners[5] = new(r.xMin + ox, r.yMax - oy);
        corners[6] = new(r.xMax - ox, r.yMax - oy);
        corners[7] = new(r.xMax - ox, r.yMin + oy);
    }

    /// <summary>The quads of the frame as corner indices, each drawn as triangles (a, b, c) and (c, d, a).</summary>
    public static readonly int[] Quads = [0, 1, 5, 4, 1, 2, 6, 5, 2, 3, 7, 6, 3, 0, 4, 7];
}
