using Quill.Engine.Input;
using Raylib_cs;

namespace Quill.Desktop;

/// <summary>
/// Feeds the engine's pointer and text input from the window each frame. The window's state is read after every
/// event poll (the frame's own and extra polls while waiting for the next frame), and edges, typed characters, keys
/// and wheel movement are kept until the frame takes them, so a press and release that both happen between two
/// frames still arrive. Presses no poll can see (press and release within one poll) come from
/// <see cref="X11ClickWatcher"/> where the X server offers raw input.
/// </summary>
public sealed class DesktopInput : IDisposable
{
    private readonly List<int> _chars = new(16);
    private readonly X11ClickWatcher? _watcher;
    private bool _pressed;
    private bool _released;
    private bool _was_down;
    private int _seen_presses;
    private int _synthetic_pending;
    private bool _backspace;
    private bool _enter;
    private bool _paste;
    private float _wheel;
    private uint _keys;

    private static readonly (KeyboardKey raylib, Key key)[] Keys =
    [
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
    ];

    public DesktopInput(bool watchRawClicks)
    {
        if (watchRawClicks)
        {
            _watcher = X11ClickWatcher.TryCreate();
        }
    }

    public bool RawClicksWatched => _watcher != null;

    /// <summary>Scripted runs drive the pointer themselves.</summary>
    public bool Scripted { get; set; }

    /// <summary>Reads the state left by the last event poll; call after every poll.</summary>
    public void Sample()
    {
        var down = Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.GetTouchPointCount() > 0;
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) || (down && !_was_down))
        {
            _pressed = true;
            _seen_presses++;
        }
        if (Raylib.IsMouseButtonReleased(MouseButton.Left) || (!down && _was_down))
        {
            _released = true;
        }
        _was_down = down;
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            _chars.Add(c);
        }
        _backspace |= Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace);
        _enter |= Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter);
        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        _paste |= ctrl && Raylib.IsKeyPressed(KeyboardKey.V);
        _wheel += Raylib.GetMouseWheelMove();
        foreach (var (raylib, key) in Keys)
        {
            if (Raylib.IsKeyPressed(raylib))
            {
                _keys |= KeyInput.Mask(key);
            }
        }
    }

    /// <summary>An extra poll while waiting for the next frame, so fewer press/release pairs share one poll.</summary>
    public void PollBetween()
    {
        Raylib.PollInputEvents();
        Sample();
    }

    public void FeedFrame()
    {
        var pressed = _pressed;
        var released = _released;
        var wheel = _wheel;
        _pressed = false;
        _released = false;
        _wheel = 0;
        var keys = _keys;
        _keys = 0;
        if (Scripted)
        {
            _chars.Clear();
            _backspace = _enter = _paste = false;
            TextInput.Clear();
            return;
        }
        var position = Raylib.GetTouchPointCount() > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        var down = Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.GetTouchPointCount() > 0;
        if (_watcher != null)
        {
            var inside = position.X >= 0 && position.Y >= 0 && position.X < Raylib.GetScreenWidth() && position.Y < Raylib.GetScreenHeight();
            _synthetic_pending += _watcher.TakeLostClicks(_seen_presses, inside);
            _seen_presses = 0;
            if (!pressed && !released && !down && _synthetic_pending > 0)
            {
                _synthetic_pending--;
                pressed = true;
                released = true;
            }
        }
        PointerInput.SetFrame(position, down, pressed, released, wheel);
        KeyInput.SetFrame(keys);
        string? pasted = null;
        if (_paste)
        {
            pasted = ReadClipboard();
            _chars.Clear();
        }
        TextInput.SetFrame(_chars, _backspace, _enter, pasted);
        _chars.Clear();
        _backspace = _enter = _paste = false;
    }

    private static unsafe string? ReadClipboard() => System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)Raylib.GetClipboardText());

    public void Dispose() => _watcher?.Dispose();
}
