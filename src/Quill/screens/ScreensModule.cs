using Quill.Engine.Core;
using Quill.Engine.Hosting;
using Quill.Localisation;
using Quill.Monetisation;
using Quill.Profile;
using Quill.Round;
using Quill.Services;
using Quill.Shell;

namespace Quill.Screens;

/// <summary>
/// Connects the screens to the layers below them, on the host: the alert dialog, the update alert of the remote
/// configuration, the ways between screens (<see cref="ScreenNavigation"/>), the keyboard's routes, the tip's rewarded
/// video, the crash reporter's player name, the revive screen after the player's death in endless mode, and the rooms.
/// Run by the first screens when they are made.
/// </summary>
public static class ScreensModule
{
    private static bool s_installed;
    private static bool s_died_hooked;

    static ScreensModule() => EngineState.Resetting += () => s_installed = false;

    public static void Install()
    {
        if (s_installed)
        {
            return;
        }
        s_installed = true;
        var host = GameHost.Current;
        host.SetService<IosAlertView.IAlertPresenter>(new LazyAlertPresenter());
        host.SetService<IGameNavigation>(new ScreenNavigation());
        host.SetService<Config.IUpdateAlert>(new UpdateAlert());
        Config.ShowPendingUpdateAlert();
        host.SetService<UITip.IRewardWithoutGrant>(new AdWithoutGrant());
        host.SetService(CrashReporter.Port);
        EscapeKeyRouter.Ensure(Engine.UI.UIRoot.EnsureEventSystem().GameObject);
        GamePause.Install();
        KeyboardRouting.Install();
        LanguageSwitch.Changed += () =>
        {
            foreach (var view in UIManager.Instance.OpenViews)
            {
                view.OnLanguageChanged();
            }
        };
        LogicEvent.Listen(LogicEventId.GameStarting, (_, _) => GoalTargetView.ShowForLevel());
        Rooms.RoomBattle.Install();
        if (!s_died_hooked)
        {
            s_died_hooked = true;
            UserPlayer.Died += OnUserDied;
        }
        PlayerNotice.Pump();
    }

    /// <summary>Starts a local game of <paramref name="type"/> from any screen, leaving a game that runs.</summary>
    public static void StartLocalGame(DrawType type)
    {
        if (DrawLogic.HasInstance)
        {
            DrawLogic.Instance.End();
        }
        UIManager.Instance.CloseView(CloseType.All);
        LoginView.OnClickGmae(type);
    }

    private static void OnUserDied(UserPlayer player)
    {
        if (!s_installed || !UIManager.HasInstance || !DrawLogic.HasInstance || DrawLogic.Instance.DrawType != DrawType.EndLess)
        {
            return;
        }
        UIManager.Instance.OpenView(RevengeView.Info, CloseType.None, RevengeView.s_killName);
    }

    private sealed class UpdateAlert : Config.IUpdateAlert
    {
        public void Show(string message, Action closed) => IosAlertView.ShowAlertViewInfo(message, _ => closed());
    }

    private sealed class AdWithoutGrant : UITip.IRewardWithoutGrant
    {
        public void PlayRewardWithoutGrant() => AdMgr.Instance.PlayReward(null, true, false);
    }

    private sealed class LazyAlertPresenter : IosAlertView.IAlertPresenter
    {
        public void Show(string? title, string text, string accept, string? cancel) => AlertDialog.Current.Show(title, text, accept, cancel);
    }
}
