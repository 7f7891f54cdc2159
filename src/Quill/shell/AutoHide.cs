using Quill.Engine.Core;
using Quill.Engine.Scene;

namespace Quill.Shell;

/// <summary>Hides its object <see cref="sec"/> seconds of game time after each time it is shown.</summary>
public sealed class AutoHide : Component
{
    public float sec = 0.5f;

    public Action? HideCallBack;

    // counted down in Update rather than awaited: an awaited wait makes a task each time a mark is shown in a game
    private bool _waiting;
    private float _hide_at;
    private int _shown_frame;

    protected override void OnEnable()
    {
        _waiting = true;
        _hide_at = Time.GameTime + sec;
        _shown_frame = Time.FrameCount;
    }

    protected override void OnDisable() => _waiting = false;

    protected override void Update()
    {
        if (!_waiting || Time.FrameCount <= _shown_frame || Time.GameTime < _hide_at)
        {
            return;
        }
        _waiting = false;
        GameObject.SetActive(false);
        HideCallBack?.Invoke();
    }
}
