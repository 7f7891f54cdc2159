using System.Numerics;
using Quill.Engine.Input;
using Quill.Engine.Scene;

namespace Quill.Engine.UI;

/// <summary>
/// Routes the primary pointer to the user interface each frame: the topmost element under it receives down, up,
/// click, drag and wheel events (at the nearest object of its chain that handles each), buttons follow hover and
/// press, and a click on an input field gives it the keyboard. A press and release within one frame still click.
/// Positions in the events are world units (y up). The frame loop runs it before the updates, against the frame's
/// interface that was drawn last (what the player aimed at), so what a handler changes is drawn in the same frame.
/// </summary>
public sealed class EventSystem : UIBehaviour
{
    public static EventSystem? current { get; private set; }

    /// <summary>Pointer movement in screen pixels before a press becomes a drag.</summary>
    public float dragThreshold = 10f;

    private readonly PointerEventData _data = new();
    private SceneObject? _hover;
    private SceneObject? _press;
    private SceneObject? _click;
    private SceneObject? _drag;
    private bool _dragging;
    private bool _pressed_over_ui;
    private bool _pressed_on_control;
    private Vector2 _press_screen;
    private Vector2 _last_world;
    private InputField? _focus;

    public InputField? Focused => _focus != null && !_focus.IsDestroyed && _focus.IsActiveAndEnabled ? _focus : null;

    /// <summary>The object under the pointer this frame (the raycast hit), or null.</summary>
    public SceneObject? Hovered => _hover;

    protected override void Awake() => current = this;

    protected override void OnEnable() => current = this;

    protected override void OnDestroy()
    {
        if (current == this)
        {
            current = null;
        }
    }

    /// <summary>Whether the pointer is over an element of the user interface (as it was drawn last).</summary>
    public static bool IsPointerOverGameObject() => UIFrame.Raycast(UISpace.ScreenToWorld(PointerInput.Position)) != null;

    /// <summary>Whether the current press started over the user interface (so it is not drawing).</summary>
    public bool PressStartedOverUI => _pressed_over_ui;

    /// <summary>
    /// Whether the current press started on an element that takes the pointer (a button, a drag, a text field) or
    /// anywhere on a modal dialog (<see cref="ModalPanel"/>), as opposed to a bare picture of a screen: such a press
    /// belongs to the interface and starts nothing beneath it.
    /// </summary>
    public bool PressStartedOnControl => _pressed_on_control;

    public bool IsHovering(SceneObject obj)
    {
        for (var node = _hover; node != null; node = node.Parent)
        {
            if (node == obj)
            {
                return true;
            }
        }
        return false;
    }

    public bool IsPressing(SceneObject obj) => PointerInput.IsDown && _click == obj && IsHovering(obj);

    public void SetFocus(InputField? field)
    {
        if (_focus == field)
        {
            return;
        }
        var old = _focus;
        _focus = field;
        old?.OnFocusLost();
    }

    /// <summary>The frame loop's pointer phase: the current event system, if it is active, routes this frame's pointer.</summary>
    public static void DispatchPointer()
    {
        if (current is { IsActiveAndEnabled: true } system)
        {
            system.Process();
        }
    }

    public void Process()
    {
        var screen = PointerInput.Position;
        var world = UISpace.ScreenToWorld(screen);
        var hit = UIFrame.Raycast(world);
        _hover = hit;
        _data.position = world;
        _data.delta = world - _last_world;

        if (PointerInput.WentDown)
        {
            _pressed_over_ui = hit != null;
            _press_screen = screen;
            _data.pressPosition = world;
            _data.delta = Vector2.Zero;
            _press = PointerDispatch.FindHandler(hit, PointerEventKind.Down);
            _click = PointerDispatch.FindHandler(hit, PointerEventKind.Click);
            _drag = PointerDispatch.FindHandler(hit, PointerEventKind.BeginDrag) ?? PointerDispatch.FindHandler(hit, PointerEventKind.Drag);
            _dragging = false;
            _data.pointerPress = _press ?? _click;
            var field = FindField(hit);
            _pressed_on_control = _press != null || _click != null || _drag != null || field != null || ModalPanel.Covers(hit);
            SetFocus(field);
            PointerDispatch.Send(_press, PointerEventKind.Down, _data);
        }
        else if (PointerInput.IsDown && _drag != null)
        {
            if (!_dragging && Vector2.Distance(screen, _press_screen) >= dragThreshold)
            {
                _dragging = true;
                PointerDispatch.Send(_drag, PointerEventKind.BeginDrag, _data);
            }
            if (_dragging && _data.delta != Vector2.Zero)
            {
                PointerDispatch.Send(_drag, PointerEventKind.Drag, _data);
            }
        }

        if (PointerInput.WentUp)
        {
            PointerDispatch.Send(_press, PointerEventKind.Up, _data);
            if (!_dragging && _click != null && PointerDispatch.FindHandler(hit, PointerEventKind.Click) == _click)
            {
                PointerDispatch.Send(_click, PointerEventKind.Click, _data);
            }
            if (_dragging)
            {
                PointerDispatch.Send(_drag, PointerEventKind.EndDrag, _data);
            }
            _press = null;
            _click = null;
            _drag = null;
            _dragging = false;
        }

        if (PointerInput.Wheel != 0)
        {
            var target = PointerDispatch.FindHandler(hit, PointerEventKind.Scroll);
            if (target != null)
            {
                _data.delta = new Vector2(0, PointerInput.Wheel);
                PointerDispatch.Send(target, PointerEventKind.Scroll, _data);
            }
        }
        _last_world = world;
        KeyboardFocus.Process();
    }

    private static InputField? FindField(SceneObject? hit)
    {
        for (var node = hit; node != null; node = node.Parent)
        {
            var field = node.GetComponent<InputField>();
            if (field != null && field.IsActiveAndEnabled)
            {
                return field;
            }
        }
        return null;
    }
}
