using Quill.Engine.UI;

namespace Quill.Drawing;

/// <summary>The picture of a pen that follows the stroke being drawn, with the pen's tip at its object's position.</summary>
public sealed class PenCursor : CursorPicture
{
}
