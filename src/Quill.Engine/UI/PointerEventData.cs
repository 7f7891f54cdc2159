using System.Numerics;
using Quill.Engine.Scene;

namespace Quill.Engine.UI;

/// <summary>A pointer event of the user interface: where the pointer is and how far it moved this frame.</summary>
public sealed class PointerEventData
{
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public SceneObject? pointerPress;
}
