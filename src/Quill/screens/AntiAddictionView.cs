using Quill.Engine.Scene;
using Quill.Engine.UI;
using Quill.Shell;

namespace Quill.Screens;

/// <summary>
/// The play-time notice. Opened on a first run with a callback (which opens the menu and the name screen) and from
/// the main menu without one; its button runs the callback once, or else closes the notice.
/// </summary>
public sealed class AntiAddictionView : BaseView
{

    public static readonly ViewInfo Info = new("UI_tishi");

    public SceneObject? button;

    public override SceneObject? DefaultControl => button;
    private Action? _callback;

    public override void OnAwake()
    {
        ScreensModule.Install();
        ViewParts.OnClick(button, OnAccept);
    }

    public override void OnOpenView(object? param)
    {
        if (param is Action action)
        {
            _callback = action;
        }
    }

    /// <summary>The notice's button.</summary>
    public void OnAccept()
    {
        var callback = _callback;
        _callback = null;
        if (callback != null)
        {
            callback();
        }
        else
        {
            UIManager.Instance.CloseView(CloseType.One);
        }
    }
}
