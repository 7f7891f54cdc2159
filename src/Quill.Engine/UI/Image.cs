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
