using System.Numerics;

namespace Quill.Engine.UI;

/// <summary>A graphic to draw this frame, with its world rectangle, scale, opacity and clip.</summary>
public struct UIDrawItem
{
    public Graphic graphic;
    public Rect rect;

    /// <summary>The world scale of the element (for font sizes and offsets given in canvas units).</summary>
    public Vector2 scale;

    public float alpha;
    public Rect clip;
    public bool clipped;

    /// <summary>Blocks the pointer (raycast target, not under a group that lets it through).</summary>
    public bool blocks;
}
