using Quill.Engine.Scene;

namespace Quill.Engine.UI;

/// <summary>
/// Renders a part of the user interface off the screen into a PNG file; the window backend provides it.
/// </summary>
public interface ISheetRenderer
{
    /// <summary>
    /// Draws <paramref name="sheet"/> and everything under it (images, texts, lines and the lines of linked line roots, ignoring the clip
    /// of any scroll viewport above it) so that the world rectangle of <paramref name="area"/> fills an image of
    /// <paramref name="width"/> × <paramref name="height"/> pixels, and writes it as a PNG file to
    /// <paramref name="path"/> (replacing one of that name). False when it could not.
    /// </summary>
    bool RenderToPng(SceneObject sheet, RectTransform area, int width, int height, string path);
}
