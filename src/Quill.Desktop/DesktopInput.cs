using Quill.Engine.Input;
using Raylib_cs;

namespace Quill.Desktop;

/// <summary>
/// Feeds the engine's pointer, text and keyboard input from the window each frame. The window's state is read once
/// after every event poll (the one at the end of drawing and the extra polls while waiting for the next frame): each
/// poll forgets what the one before it queued (typed characters, key presses, the close request), so everything is
/// collected here until the frame takes it, and a burst of keys or a press and release between two frames still
/// arrive, in order. Presses no poll can see (press and release within one poll) come from
/// <see cref="X11ClickWatcher"/> where the X server offers raw input.
/// </summary>
public sealed class DesktopInput : IDisposable
{
    private readonly List<TextEdit> _edits = new(16);
    private readonly List<int> _poll_chars = new(16);
    private readonly X11ClickWatcher? _watcher;
    private bool _pressed;
    private bool _released;
    private bool _was_down;
    private int _seen_presses;
    private int _synthetic_pending;
    private bool _enter;
    private bool _paste;
    private float _wheel;
    private uint _keys;
    private bool _shift_tab;


    public DesktopInput(bool watchRawClicks)
    {
        if (watchRawClicks)
        {
            _watcher = X11ClickWatcher.TryCreate();
        }
    }

    public bool RawClicksWatched => _watcher != null;

    /// <summary>The window manager (or the close button) asked the window to close.</summary>
    public bool CloseRequested { get; private set; }

    /// <summary>Where the game's screen sits in the window (bars beside or above it when the window's shape does not fit).</summary>
    public System.Numerics.Vector2 ViewportOffset { get; set; }

    private static bool IsPrintable(KeyboardKey k) =>
        (k >= KeyboardKey.Space && k <= KeyboardKey.Grave) || (k >= KeyboardKey.Kp0 && k <= KeyboardKey.KpEqual && k != KeyboardKey.KpEnter);

    /// <summary>Reads the state left by the last event poll; call exactly once after every poll.</summary>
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
        CloseRequested |= Raylib.WindowShouldClose();
        _poll_chars.Clear();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            _poll_chars.Add(c);
        }
        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        // the key queue keeps the order of the presses; a printable key's character is the next in the character
        // queue, so Backspaces land between the characters where they were typed
        var nextChar = 0;
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
        {
            switch (k)
            {
                case KeyboardKey.Backspace:
                    _edits.Add(TextEdit.Backspace);
                    break;
                case KeyboardKey.Enter or KeyboardKey.KpEnter:
                    _enter = true;
                    _keys |= KeyInput.Mask(Key.Enter);
                    break;
                case KeyboardKey.V when ctrl:
                    _paste = true;
                    break;
                case KeyboardKey.Escape:
                    _keys |= KeyInput.Mask(Key.Escape);
                    break;
                case KeyboardKey.Tab:
                    _keys |= KeyInput.Mask(Key.Tab);
                    _shift_tab = shift;
                    break;
                case KeyboardKey.Up:
                    _keys |= KeyInput.Mask(Key.Up);
                    break;
                case KeyboardKey.Down:
                    _keys |= KeyInput.Mask(Key.Down);
                    break;
                case KeyboardKey.Left:
                    _keys |= KeyInput.Mask(Key.Left);
                    break;
                case KeyboardKey.Right:
                    _keys |= KeyInput.Mask(Key.Right);
                    break;
                default:
                    if (k == KeyboardKey.Space)
                    {
                        _keys |= KeyInput.Mask(Key.Space);
                    }
                    if (IsPrintable(k) && !ctrl && nextChar < _poll_chars.Count)
                    {
                        _edits.Add(new TextEdit(_poll_chars[nextChar++]));
                    }
                    break;
            }
        }
        // characters without a key press of their own (an input method's) follow
        for (; nextChar < _poll_chars.Count; nextChar++)
        {
            _edits.Add(new TextEdit(_poll_chars[nextChar]));
        }
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
        {
            _edits.Add(TextEdit.Backspace);
        }
        _wheel += Raylib.GetMouseWheelMove();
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
        var window = Raylib.GetTouchPointCount() > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        var position = window - ViewportOffset;
        var down = Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.GetTouchPointCount() > 0;
        if (_watcher != null)
        {
            var inside = window.X >= 0 && window.Y >= 0 && window.X < Raylib.GetScreenWidth() && window.Y < Raylib.GetScreenHeight();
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
        string? pasted = null;
        if (_paste)
        {
            pasted = ReadClipboard();
        }
        TextInput.SetFrame(_edits, _enter, pasted);
        KeyInput.SetFrame(_keys, _shift_tab);
        _edits.Clear();
        _keys = 0;
        _enter = _paste = _shift_tab = false;
    }

    private static unsafe string? ReadClipboard() => System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)Raylib.GetClipboardText());

    public void Dispose() => _watcher?.Dispose();
}
