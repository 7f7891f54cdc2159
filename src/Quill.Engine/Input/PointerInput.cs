using System.Numerics;

namespace Quill.Engine.Input;

/// <summary>
/// The primary pointer (the mouse, or a touch screen's first touch) as seen by this frame. The window backend, or a
/// test, feeds it once per frame before the frame runs. Positions are screen pixels, y down.
/// </summary>
public static class PointerInput
{
    public static Vector2 Position { get; private set; }

    public static bool IsDown { get; private set; }

    public static bool WentDown { get; private set; }

    public static bool WentUp { get; private set; }

    /// <summary>Wheel movement this frame (positive up).</summary>
    public static float Wheel { get; private set; }

    /// <summary>
    /// Sets this frame's state. <paramref name="pressed"/> and <paramref name="released"/> may both be true: a click
    /// whose press and release fell within one frame still counts.
    /// </summary>
    public static void SetFrame(Vector2 position, bool down, bool pressed, bool released, float wheel = 0)
    {
        Position = position;
        IsDown = down;
        WentDown = pressed;
        WentUp = released;
        Wheel = wheel;
    }

    public static void Reset() => SetFrame(Vector2.Zero, false, false, false);
}
