using System.Numerics;
using Quill.Engine.Input;

namespace Quill.Drawing;

/// <summary>
/// A drawing area given as a rectangle of screen pixels (y down), seen through the plain camera of a headless game:
/// one world unit per pixel, world y up from the bottom edge of the screen.
/// </summary>
public sealed class ScreenRectArea : IDrawArea
{
    public ScreenRectArea(float x, float y, float width, float height)
    {
        Move(x, y, width, height);
    }

    /// <summary>The left edge, top edge, width and height in screen pixels.</summary>
    public Vector4 Pixels { get; private set; }

    public void Move(float x, float y, float width, float height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentException("a drawing area needs a positive width and height");
        }
        Pixels = new Vector4(x, y, width, height);
    }

    public static Vector2 ScreenToWorldPoint(Vector2 screen) => new(screen.X, Screen.Height - screen.Y);

    public static Vector2 WorldToScreenPoint(Vector2 world) => new(world.X, Screen.Height - world.Y);

    public WorldRect GetWorldRect()
    {
        var p = Pixels;
        return new WorldRect(ScreenToWorldPoint(new Vector2(p.X, p.Y + p.W)), ScreenToWorldPoint(new Vector2(p.X + p.Z, p.Y)));
    }

    public bool ContainsScreenPoint(Vector2 screen)
    {
        var p = Pixels;
        return screen.X >= p.X && screen.X <= p.X + p.Z && screen.Y >= p.Y && screen.Y <= p.Y + p.W;
    }

    public Vector2 ScreenToWorld(Vector2 screen) => ScreenToWorldPoint(screen);
}
