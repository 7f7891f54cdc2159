namespace Quill.Engine.Input;

/// <summary>Keys pressed this frame. The window backend, a scripted run or a test feeds it once per frame.</summary>
public static class KeyInput
{
    private static uint s_pressed;
    private static uint s_consumed;
    private static uint s_queued;
    private static bool s_shift_queued;

    /// <summary>The press of Tab this frame was made with Shift held (to go backwards).</summary>
    public static bool ShiftTab { get; private set; }

    /// <summary>Adds the keys the window saw go down since the last frame (a mask of <see cref="Mask"/> bits).</summary>
    public static void SetFrame(uint pressedMask, bool shiftTab = false)
    {
        s_pressed |= pressedMask;
        ShiftTab |= shiftTab;
    }

    public static uint Mask(Key key) => 1u << (int)key;

    /// <summary>Whether <paramref name="key"/> went down this frame and no handler has taken it yet.</summary>
    public static bool WasPressed(Key key) => (s_pressed & ~s_consumed & Mask(key)) != 0;

    /// <summary>Marks this frame's press of <paramref name="key"/> as handled, so later readers do not act on it again.</summary>
    public static void Consume(Key key) => s_consumed |= Mask(key);

    /// <summary>Adds a press to this frame (tests, before the frame runs).</summary>
    public static void Press(Key key) => s_pressed |= Mask(key);

    /// <summary>Adds a press to the next frame (scripted actions, which run inside a frame).</summary>
    public static void PressNextFrame(Key key, bool shift = false)
    {
        s_queued |= Mask(key);
        s_shift_queued |= shift && key == Key.Tab;
    }

    /// <summary>Ends the frame's presses; the frame loop calls it after each frame.</summary>
    public static void EndFrame()
    {
        s_pressed = s_queued;
        ShiftTab = s_shift_queued;
        s_queued = 0;
        s_shift_queued = false;
        s_consumed = 0;
    }

    public static void Reset()
    {
        ShiftTab = false;
        s_shift_queued = false;
        s_pressed = 0;
        s_queued = 0;
        s_consumed = 0;
    }
}
