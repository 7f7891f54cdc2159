using Quill.Engine.Scene;

namespace Quill.Drawing;

/// <summary>The picture of a pen that follows the stroke being drawn; the window backend draws it at its object's position.</summary>
public sealed class PenCursor : Component
{
    public string picture = "";
}
