using Quill.Engine.Scene;

namespace Quill.Engine.UI;

/// <summary>
/// A picture that follows the pointer (a sprite name), drawn above the whole interface at its object's world
/// position; the window backend draws it with its hot spot there.
/// </summary>
public class CursorPicture : Component
{
    public string picture = "";
}
