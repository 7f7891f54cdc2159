namespace Quill.Engine.UI;

public enum ImageType
{
    Simple,
    Sliced,
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>
/// A picture, or a solid (optionally rounded) rectangle when it has none, tinted by its colour. Filled images show
/// <see cref="fillAmount"/> of themselves (bars). A card look: rounded corners, an outline and a soft shadow.
/// </summary>
public class Image : Graphic
{
    public Sprite? sprite;
    /// <summary>Simple, sliced (nine-slice picture) or filled (bars); named so that templates can set it beside "type".</summary>
    public ImageType imageType = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;

    /// <summary>0 fills from the left (bottom for vertical, top for radial), 1 from the right (top).</summary>
    public int fillOrigin;

    public float fillAmount = 1f;
    public bool preserveAspect;

    /// <summary>Corner radius in canvas units for solid rectangles.</summary>
    public float cornerRadius;

    public float outlineWidth;
    public Color outlineColor = Color.black;

    /// <summary>A shadow drawn under the image, offset down and right by this many units (0: none).</summary>
    public float shadowOffset;
    public Color shadowColor = new(0, 0, 0, 0.18f);

    /// <summary>Draws the picture in a circle (avatars, icons) instead of the rectangle.</summary>
    public bool circle;

    public float FillFraction => imageType == ImageType.Filled ? Math.Clamp(fillAmount, 0, 1) : 1f;

    /// <summary>Resizes the element to the picture's own size.</summary>
    public void SetNativeSize()
    {
        var rt = GameObject.GetComponent<RectTransform>();
        if (sprite != null && rt != null)
        {
            rt.sizeDelta = new System.Numerics.Vector2(sprite.width, sprite.height);
        }
    }
}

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
