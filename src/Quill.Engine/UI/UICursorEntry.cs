using System.Numerics;

namespace Quill.Engine.UI;

/// <summary>A cursor picture to draw this frame, at a world position.</summary>
public struct UICursorEntry
{
    public CursorPicture cursor;
    public Vector2 position;
}
