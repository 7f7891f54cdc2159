using System.Numerics;

namespace Quill.Drawing;

/// <summary>
/// The drawing area of a panel as the screen shows it: where it lies in the world and on the screen, and how a
/// screen position maps onto the panel's plane. The window backend implements it on its user-interface rectangle;
/// <see cref="ScreenRectArea"/> serves headless games and tests.
/// </summary>
public interface IDrawArea
{
    /// <summary>The world positions of the area's lower-left and upper-right corners.</summary>
    WorldRect GetWorldRect();

    /// <summary>Whether a screen position (pixels, y down) lies inside the area.</summary>
    bool ContainsScreenPoint(Vector2 screen);

    /// <summary>The world point under a screen position, on the panel's plane.</summary>
    Vector2 ScreenToWorld(Vector2 screen);
}
