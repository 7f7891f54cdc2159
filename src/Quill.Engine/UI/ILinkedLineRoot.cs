using Quill.Engine.Scene;

namespace Quill.Engine.UI;

/// <summary>
/// A component of the interface whose lines live under another root, outside the interface tree (a sketch drawn on a
/// panel of its own); drawing a part of the interface off the screen draws that root with it.
/// </summary>
public interface ILinkedLineRoot
{
    SceneObject? LineRoot { get; }
}
