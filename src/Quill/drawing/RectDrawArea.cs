using System.Numerics;
using Quill.Engine.UI;

namespace Quill.Drawing;

/// <summary>A panel's drawing area on a rectangle of the user interface (the world is the canvas's units).</summary>
public sealed class RectDrawArea : IDrawArea
{
    private readonly RectTransform _rect;

    public RectDrawArea(RectTransform rect)
    {
        _rect = rect;
    }

    public RectTransform Rect => _rect;

    public WorldRect GetWorldRect()
    {
        var r = _rect.WorldRect;
        return new WorldRect(r.min, r.max);
    }

    public bool ContainsScreenPoint(Vector2 screen) => _rect.WorldRect.Contains(UISpace.ScreenToWorld(screen));

    public Vector2 ScreenToWorld(Vector2 screen) => UISpace.ScreenToWorld(screen);
}
