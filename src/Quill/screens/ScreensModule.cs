using Quill.Engine.Core;
using Quill.Localisation;
using Quill.Monetisation;
using Quill.Round;
using Quill.Services;
using Quill.Shell;

namespace Quill.Screens;

/// <summary>
/// Connects the screens to the layers below them: the alert dialog, the not-ready alert of the ad manager, the
/// update alert of the remote configuration, the results after a game, the revive screen after the player's
/// death in endless mode, and the matching screen's way back. Run by the first screens when they are made.
/// </summary>
public static class ScreensModule
{
    private static bool s_installed;
    private static bool s_died_hooked;

    static ScreensModule() => EngineState.Resetting += () => s_installed = false;

    /// <summary>Opens the room screen after an online game (the room screens set it).</summary>
    public static Action? OpenRoomView { get; set; }

    public static void Install()
    {
        if (s_installed)
        {
            return;
        }
        s_installed = true;
        IosAlertView.Presenter = new LazyAlertPresenter();
        Shell.UI.KeyboardFocus.Routes = new KeyboardRouting();
        AdMgr.ShowNotReadyAlert = _ => IosAlertView.ShowAlertViewInfo(LanguageConfig.film_not_ready.ToString(), null);
        Config.ShowUpdateAlert = (message, closed) => IosAlertView.ShowAlertViewInfo(message, _ => closed());
        DrawView.OpenResults = OpenResults;
        MatchView.OpenMainMenu = () => UIManager.Instance.OpenView(LoginView.Info, CloseType.All);
        if (!s_died_hooked)
        {
            s_died_hooked = true;
            UserPlayer.Died += OnUserDied;
        }
    }

    private static void OpenResults()
    {
        // an endless game's results are opened by the revive screen when the player gives up
        if (UIManager.Instance.Top is FinishView)
        {
            return;
        }
        UIManager.Instance.OpenView(FinishView.Info, CloseType.None);
    }

    private static void OnUserDied(UserPlayer player)
    {
        if (!s_installed || !UIManager.HasInstance || !DrawLogic.HasInstance || DrawLogic.Instance.DrawType != DrawType.EndLess)
        {
            return;
        }
        UIManager.Instance.OpenView(RevengeView.Info, CloseType.None, RevengeView.s_killName);
    }

    private sealed class LazyAlertPresenter : IosAlertView.IAlertPresenter
    {
        public void Show(string? title, string text, string accept, string? cancel) => AlertDialog.Current.Show(title, text, accept, cancel);
    }
}
