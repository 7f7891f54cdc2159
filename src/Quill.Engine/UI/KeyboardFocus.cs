using Quill.Engine.Input;
using Quill.Engine.Scene;

namespace Quill.Engine.UI;

/// <summary>
/// The keyboard's way around the interface. Tab and Shift+Tab (and the arrow keys) move a visible focus between the
/// controls of the front layer (a dialog, else the top screen) in reading order; Enter or Space presses the focused
/// control, or, with nothing focused, the layer's default button. What the front layer and its default button are is
/// set by the program (<see cref="Routes"/>); Escape goes to its Escape handlers. A mouse press hides the ring.
/// </summary>
public static class KeyboardFocus
{
    /// <summary>How the game answers the keyboard: the host's, which the game gives it at start-up.</summary>
    public interface IRoutes
    {
        /// <summary>The layer whose controls the keyboard reaches (null: none).</summary>
        SceneObject? Scope { get; }

        /// <summary>The control Enter presses when nothing has the focus (null: none).</summary>
        SceneObject? DefaultControl { get; }
    }

    public static IRoutes? Routes => Engine.Hosting.GameHost.CurrentService<IRoutes>();

    private static readonly List<(SceneObject obj, Rect rect)> s_controls = new();
    private static SceneObject? s_focus;
    private static SceneObject? s_scope;

    static KeyboardFocus() => Engine.Core.EngineState.Resetting += () =>
    {
        s_focus = null;
        s_scope = null;
        ShowRing = false;
    };

    /// <summary>The control with the keyboard's focus, if it is still on screen.</summary>
    public static SceneObject? Focused => s_focus != null && !s_focus.IsDestroyed && s_focus.ActiveInHierarchy ? s_focus : null;

    /// <summary>Whether the focus ring is drawn (after a key moved the focus, until the next mouse press).</summary>
    public static bool ShowRing { get; private set; }

    /// <summary>The focused control's rectangle in world units, when the ring is to be drawn.</summary>
    public static bool TryGetRing(out Rect rect)
    {
        rect = default;
        if (!ShowRing || Focused?.GetComponent<RectTransform>() is not { } rt)
        {
            return false;
        }
        rect = rt.WorldRect;
        return rect.width > 0 && rect.height > 0;
    }

    /// <summary>Runs this frame's navigation keys; the event system calls it after the pointer.</summary>
    public static void Process()
    {
        if (PointerInput.WentDown)
        {
            ShowRing = false;
        }
        var scope = Routes?.Scope;
        if (scope != s_scope)
        {
            s_scope = scope;
            s_focus = null;
        }
        if (Focused != null && !IsInside(s_focus!, scope))
        {
            s_focus = null;
        }
        var field = EventSystem.current?.Focused;
        if (KeyInput.WasPressed(Key.Tab))
        {
            KeyInput.Consume(Key.Tab);
            Move(scope, KeyInput.ShiftTab ? -1 : 1);
        }
        if (field == null && (KeyInput.WasPressed(Key.Down) || KeyInput.WasPressed(Key.Right)))
        {
            KeyInput.Consume(Key.Down);
            KeyInput.Consume(Key.Right);
            Move(scope, 1);
        }
        if (field == null && (KeyInput.WasPressed(Key.Up) || KeyInput.WasPressed(Key.Left)))
        {
            KeyInput.Consume(Key.Up);
            KeyInput.Consume(Key.Left);
            Move(scope, -1);
        }
        if (field == null && Focused != null && KeyInput.WasPressed(Key.Space))
        {
            KeyInput.Consume(Key.Space);
            Press(Focused);
        }
        if (KeyInput.WasPressed(Key.Enter))
        {
            KeyInput.Consume(Key.Enter);
            // Enter in a text field ends the editing and confirms like the default button
            field?.DeactivateInputField();
            if (Focused != null && Focused.GetComponent<InputField>() == null)
            {
                Press(Focused);
            }
            else if (Routes?.DefaultControl is { } control && control.ActiveInHierarchy)
            {
                Press(control);
            }
        }
    }

    /// <summary>The focusable controls of a layer in reading order: top to bottom, then left to right.</summary>
    public static IReadOnlyList<SceneObject> ControlsOf(SceneObject? scope)
    {
        Collect(scope);
        return s_controls.Select(c => c.obj).ToList();
    }

    public static void Focus(SceneObject? control)
    {
        s_focus = control;
        ShowRing = control != null;
        var field = control?.GetComponent<InputField>();
        if (field != null)
        {
            field.ActivateInputField();
        }
        else if (EventSystem.current?.Focused is { } editing)
        {
            editing.DeactivateInputField();
        }
    }

    private static void Move(SceneObject? scope, int step)
    {
        Collect(scope);
        if (s_controls.Count == 0)
        {
            return;
        }
        var at = -1;
        var current = Focused ?? EventSystem.current?.Focused?.GameObject;
        for (var i = 0; i < s_controls.Count; i++)
        {
            if (s_controls[i].obj == current)
            {
                at = i;
            }
        }
        var next = at < 0 ? (step > 0 ? 0 : s_controls.Count - 1) : ((at + step) % s_controls.Count + s_controls.Count) % s_controls.Count;
        Focus(s_controls[next].obj);
    }

    private static void Press(SceneObject control)
    {
        var target = PointerDispatch.FindHandler(control, PointerEventKind.Click);
        if (target != null)
        {
            PointerDispatch.Send(target, PointerEventKind.Click, new PointerEventData());
        }
    }

    private static void Collect(SceneObject? scope)
    {
        s_controls.Clear();
        if (scope == null || !scope.ActiveInHierarchy)
        {
            return;
        }
        Visit(scope);
        // rows: controls whose centres are within a few units of height read left to right
        s_controls.Sort((a, b) =>
        {
            var ay = a.rect.center.Y;
            var by = b.rect.center.Y;
            if (MathF.Abs(ay - by) > 12)
            {
                return by.CompareTo(ay);
            }
            return a.rect.center.X.CompareTo(b.rect.center.X);
        });
    }

    private static void Visit(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }
        if (obj.GetComponent<CanvasGroup>() is { Enabled: true } group && (!group.interactable || group.alpha <= 0.01f))
        {
            return;
        }
        if (IsControl(obj) && obj.GetComponent<RectTransform>() is { } rt)
        {
            var rect = rt.WorldRect;
            var canvas = UISpace.CanvasSize;
            // off-screen controls (scrolled away, parked outside) are skipped
            if (rect.width > 1 && rect.height > 1 && rect.xMax > 0 && rect.yMax > 0 && rect.xMin < canvas.X && rect.yMin < canvas.Y)
            {
                s_controls.Add((obj, rect));
            }
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i]);
        }
    }

    private static bool IsControl(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Button { Enabled: true, interactable: true }:
                case InputField { Enabled: true, interactable: true }:
                case Toggle { Enabled: true, interactable: true }:
                    return true;
            }
        }
        return false;
    }

    private static bool IsInside(SceneObject obj, SceneObject? scope)
    {
        for (var node = obj; node != null; node = node.Parent)
        {
            if (node == scope)
            {
                return true;
            }
        }
        return false;
    }
}
