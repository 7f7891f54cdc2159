namespace Quill.Engine.UI;

/// <summary>The game camera's view size; the window renderer maps the world by the canvas scale instead.</summary>
public sealed class Camera : UIBehaviour
{
    public float orthographicSize = 5f;
}
