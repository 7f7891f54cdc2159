using Quill.Shell;

namespace Quill.Screens;

/// <summary>The play-time notice shown on a first run; its button runs the callback passed as the open parameter.</summary>
public sealed class AntiAddictionView : BaseView
{
    public static readonly ViewInfo Info = new("UI_tishi");

    private Action? _callback;

    public override void OnOpenView(object? param) => _callback = param as Action;

    /// <summary>The notice's button: runs the callback it was opened with, once.</summary>
    public void OnAccept()
    {
        var callback = _callback;
        _callback = null;
        callback?.Invoke();
    }
}

/// <summary>The main menu.</summary>
public sealed class LoginView : BaseView
{
    public static readonly ViewInfo Info = new("UI_LogIn");
}

/// <summary>Name entry for a new profile, and rename.</summary>
public sealed class CreateRoleView : BaseView
{
    public static readonly ViewInfo Info = new("UI_CreateRole");
}

/// <summary>The video cross-promotion slot.</summary>
public sealed class ADView : BaseView
{
    public static readonly ViewInfo Info = new("UI_AD");
}
