using Quill.Engine.Scene;

namespace Quill.Engine.UI;

/// <summary>A line to draw this frame.</summary>
public struct UILineEntry
{
    public LineRenderer line;
    public int layer;
    public int order;
    public int sequence;
    public Rect clip;
    public bool clipped;
}
