using System.Numerics;
using Quill.Engine.Input;

namespace Quill.Engine.UI;

/// <summary>
/// The world of the user interface and the lines: canvas units, y up, origin at the lower-left corner of the screen.
/// One unit is <see cref="ScaleFactor"/> screen pixels, chosen by the canvas scaling rule of the screen adaptation.
/// </summary>
public static class UISpace
{
    public static readonly Vector2 ReferenceResolution = new(CanvasAdapter.L2, CanvasAdapter.L1);

    /// <summary>Pixels per unit for the current screen (match width or height by the aspect ratio).</summary>
    public static float ScaleFactor => CanvasScaler.ComputeScaleFactor(Screen.Width, Screen.Height, ReferenceResolution, CanvasAdapter.MatchFor(Screen.Width, Screen.Height));

    public static Vector2 CanvasSize
    {
        get
        {
            var s = ScaleFactor;
            return new Vector2(Screen.Width / s, Screen.Height / s);
        }
    }

    /// <summary>Screen pixels (y down) to world units (y up).</summary>
    public static Vector2 ScreenToWorld(Vector2 screen)
    {
        var s = ScaleFactor;
        return new Vector2(screen.X / s, (Screen.Height - screen.Y) / s);
    }

    public static Vector2 WorldToScreen(Vector2 world)
    {
        var s = ScaleFactor;
        return new Vector2(world.X * s, Screen.Height - world.Y * s);
    }
}
