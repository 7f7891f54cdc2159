using System.Numerics;
using Quill.Engine.Core;

namespace Quill.Engine.UI;

/// <summary>
/// Scrolls its content inside its viewport by dragging and by the wheel, with inertia after a drag, and keeps the
/// content covering the viewport.
/// </summary>
public sealed class ScrollRect : UIBehaviour
{
    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal;
    public bool vertical = true;
    public float scrollSensitivity = 60f;
    public bool inertia = true;
    public float decelerationRate = 0.135f;

    private Vector2 _velocity;
    private bool _dragging;

    public Vector2 velocity => _velocity;

    protected override void Awake()
    {
        viewport ??= GameObject.GetComponent<RectTransform>();
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        _dragging = true;
        _velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData eventData)
    {
        var moved = Move(eventData.delta);
        var dt = Time.UnscaledDeltaTime;
        if (dt > 0)
        {
            _velocity = Vector2.Lerp(_velocity, moved / dt, 0.5f);
        }
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        // the wheel's "up" shows what lies above: the content moves down
        Move(new Vector2(0, -eventData.delta.Y * scrollSensitivity));
        _velocity = Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        if (_dragging || !inertia || _velocity == Vector2.Zero)
        {
            return;
        }
        var dt = Time.UnscaledDeltaTime;
        var moved = Move(_velocity * dt);
        _velocity *= MathF.Pow(decelerationRate, dt);
        if (moved == Vector2.Zero || _velocity.LengthSquared() < 1f)
        {
            _velocity = Vector2.Zero;
        }
    }

    /// <summary>Moves the content by a world-space delta, clamped; returns the movement made (world units).</summary>
    public Vector2 Move(Vector2 worldDelta)
    {
        if (content == null || viewport == null || content.GameObject.Parent == null)
        {
            return Vector2.Zero;
        }
        RectTransform.Resolve(content.GameObject.Parent, out _, out var parentXf);
        var local = new Vector2(
            horizontal && parentXf.scale.X != 0 ? worldDelta.X / parentXf.scale.X : 0,
            vertical && parentXf.scale.Y != 0 ? worldDelta.Y / parentXf.scale.Y : 0);
        var before = content.anchoredPosition;
        content.anchoredPosition += local;
        Clamp();
        return (content.anchoredPosition - before) * parentXf.scale;
    }

    /// <summary>Keeps the content over the viewport: a smaller content sticks to the top (or left) edge.</summary>
    public void Clamp()
    {
        if (content == null || viewport == null)
        {
            return;
        }
        var view = viewport.WorldRect;
        var rect = content.WorldRect;
        RectTransform.Resolve(content.GameObject.Parent!, out _, out var parentXf);
        var shift = Vector2.Zero;
        if (vertical)
        {
            shift.Y = rect.height <= view.height ? view.yMax - rect.yMax
                : rect.yMax < view.yMax ? view.yMax - rect.yMax
                : rect.yMin > view.yMin ? view.yMin - rect.yMin : 0;
        }
        if (horizontal)
        {
            shift.X = rect.width <= view.width ? view.xMin - rect.xMin
                : rect.xMin > view.xMin ? view.xMin - rect.xMin
                : rect.xMax < view.xMax ? view.xMax - rect.xMax : 0;
        }
        if (shift != Vector2.Zero)
        {
            content.anchoredPosition += new Vector2(
                parentXf.scale.X != 0 ? shift.X / parentXf.scale.X : 0,
                parentXf.scale.Y != 0 ? shift.Y / parentXf.scale.Y : 0);
        }
    }
}
