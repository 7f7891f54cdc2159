namespace Quill.Engine.UI;

/// <summary>A canvas of this frame and its range of draw items.</summary>
public struct UICanvasEntry
{
    public Canvas canvas;
    public int layer;
    public int order;
    public int sequence;
    public int first;
    public int count;
}
