using Quill.Engine.Scene;
using Quill.Engine.Tasks;

namespace Quill.Shell;

/// <summary>Hides its object <see cref="sec"/> seconds of game time after each time it is shown.</summary>
public sealed class AutoHide : Component
{
    public float sec = 0.5f;

    public Action? HideCallBack;

    protected override void OnEnable() => StartTask(HideLater);

    private async Task HideLater(CancellationToken token)
    {
        await FrameTasks.Seconds(sec, token);
        GameObject.SetActive(false);
        HideCallBack?.Invoke();
    }
}
