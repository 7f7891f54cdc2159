using System.Numerics;
using Quill.Engine.Input;
using Quill.Engine.Logging;
using Quill.Engine.UI;
using Quill.Shell;

namespace Quill.Drawing;

/// <summary>The state of the single-finger tracker.</summary>
public enum MouseOptType
{
    None = 0,
    Up = 1,
    Down = 2,
    Keep = 3,
}

/// <summary>
/// A scene-wide single-finger tracker for screens that want dragging: reports press, drag and release of the
/// primary pointer (finger id 0) in world coordinates, ignoring presses on the user interface.
/// </summary>
public sealed class SingleInputController : MonoSingleton<SingleInputController>
{
    private Func<Vector2, Vector2?> _mainCamera = screen => ScreenRectArea.ScreenToWorldPoint(screen);
    private MouseOptType _moveOptType;
    private TouchEvents? _event;
    private int _fingerId = -1;
    private bool _enableTouch = true;

    public MouseOptType State => _moveOptType;

    public int FingerId => _fingerId;

    /// <param name="camera">Projects a screen position onto the world plane; null when the ray misses it.</param>
    public void Begin(Func<Vector2, Vector2?>? camera, TouchEvents receiver)
    {
        if (camera != null)
        {
            _mainCamera = camera;
        }
        _event = receiver;
        Restart();
    }

    public void Restart()
    {
        _moveOptType = MouseOptType.None;
        _fingerId = -1;
        Enabled = true;
    }

    public void End()
    {
        _moveOptType = MouseOptType.None;
        _fingerId = -1;
        Enabled = false;
    }

    public void SetEnable(bool enable) => _enableTouch = enable;

    protected override void Update()
    {
        if (!_enableTouch)
        {
            return;
        }
        var (type, finger, screen) = GetMouseOptType();
        (type, finger, var world) = UpdateDragOpt(type, finger, screen);
        if (!CheckState(_moveOptType, type))
        {
            return;
        }
        _moveOptType = type;
        _fingerId = finger;
        switch (type)
        {
            case MouseOptType.Down:
                _event?.OnDown(world);
                break;
            case MouseOptType.Keep:
                _event?.OnKeep(world);
                break;
            case MouseOptType.Up:
                if (_event != null)
                {
                    Quill.Engine.Tasks.FrameTasks.Forget(_event.OnUp(world));
                }
                break;
        }
    }

    private (MouseOptType type, int finger, Vector2 screen) GetMouseOptType()
    {
        var pos = PointerInput.Position;
        if (_fingerId == -1)
        {
            return PointerInput.WentDown ? (MouseOptType.Down, 0, pos) : (MouseOptType.None, -1, pos);
        }
        if (PointerInput.WentUp || !PointerInput.IsDown)
        {
            return (MouseOptType.Up, -1, pos);
        }
        return (MouseOptType.Keep, _fingerId, pos);
    }

    private (MouseOptType type, int finger, Vector2 world) UpdateDragOpt(MouseOptType type, int finger, Vector2 screen)
    {
        if (type == MouseOptType.None)
        {
            return (type, finger, Vector2.Zero);
        }
        if (type == MouseOptType.Down && EventSystem.current?.PressStartedOnControl == true)
        {
            return (MouseOptType.None, -1, Vector2.Zero);
        }
        var world = _mainCamera(screen);
        return world is { } w ? (type, finger, w) : (MouseOptType.None, -1, Vector2.Zero);
    }

    private static bool CheckState(MouseOptType current, MouseOptType next)
    {
        var allowed = current switch
        {
            MouseOptType.None or MouseOptType.Up => next is MouseOptType.None or MouseOptType.Down,
            MouseOptType.Down or MouseOptType.Keep => next is MouseOptType.Up or MouseOptType.Keep,
            _ => throw new InvalidOperationException("cannot here"),
        };
        if (!allowed)
        {
            Develop.ErrorF("check state error current {0} new {1}", current, next);
        }
        return allowed;
    }
}
