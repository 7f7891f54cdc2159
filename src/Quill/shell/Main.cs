using Quill.Engine.Core;
using Quill.Engine.Logging;
using Quill.Engine.Scene;
using Quill.Localisation;
using Quill.Monetisation;
using Quill.Profile;
using Quill.Round;
using Quill.Screens;
using Quill.Services;
using Quill.Shell.Audio;

namespace Quill.Shell;

/// <summary>
/// The hub on the first scene: makes the event bus, runs the start-up sequence, opens the first screen, and keeps the
/// game-over bookkeeping (weekly bests, score report, leaderboard report).
/// </summary>
public sealed class Main : Component
{
    public static Main? Instance { get; private set; }

    /// <summary>Raised when start-up has opened its first screen (or failed to).</summary>
    public static event Action? StartupFinished;

    public bool StartupDone { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        LogicEvent.Create(LogicEventId.Count);
        StartTask(Startup);
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private async Task Startup(CancellationToken token)
    {
        try
        {
            await PluginMain.InitCode(QuillUserData.Instance, UserAttrib.IsPassExame, false, token);
            OpenFirstScreen();
            ListenEvent();
        }
        finally
        {
            StartupDone = true;
            StartupFinished?.Invoke();
        }
    }

    private static void OpenFirstScreen()
    {
        ScreensModule.Install();
        if (UserInfo.Instance.IsInCreateState)
        {
            PluginMain.Step("open notice");
            Action onNoticeAccepted = () =>
            {
                PluginMain.Step("open main menu");
                UIManager.Instance.OpenView(LoginView.Info, CloseType.One);
                UIManager.Instance.OpenView(CreateRoleView.Info, CloseType.None);
            };
            UIManager.Instance.OpenView(AntiAddictionView.Info, CloseType.One, onNoticeAccepted);
        }
        else
        {
            PluginMain.Step("open main menu");
            UIManager.Instance.OpenView(LoginView.Info, CloseType.One);
            if (UserInfo.Instance.GetBool(UserAttrib.IsPassExame))
            {
                UIManager.Instance.OpenView(ADView.Info, CloseType.None);
            }
        }
    }

    public void ListenEvent()
    {
        var bus = LogicEvent.GetInstance();
        if (bus == null)
        {
            return;
        }
        bus.AddEventListener(LogicEventId.GameOver, OnGameOverFeedback);
        bus.AddEventListener(LogicEventId.DrawRight, OnDrawRight);
        bus.AddEventListener(LogicEventId.Cleared, OnCleared);
        bus.AddEventListener(LogicEventId.Skipped, OnSkipped);
        bus.AddEventListener(LogicEventId.GameStarting, OnGameStarting);
        bus.AddEventListener(LogicEventId.Promotion, OnPromotion);
        bus.AddEventListener(LogicEventId.GameOver, OnGameOver);
    }

    private static void OnGameOverFeedback(object? data, int id)
    {
        AdMgr.Instance.UpdateBarState(false);
        AdMgr.Instance.PlayInter(false);
        AudioMgr.Instance.StopAudio(AudioMgr.SoundOf(7));
        AudioMgr.PlaySound(11);
        UmengEventHelper.Event("EndGame", []);
    }

    private static void OnDrawRight(object? data, int id)
    {
        if (data is UserPlayer)
        {
            if (AudioConfig.GetInstance().RandomRightVoice() is { } voice)
            {
                AudioMgr.Instance.PlayAudio(voice);
            }
        }
        else
        {
            AudioMgr.PlaySound(3);
        }
    }

    private static void OnCleared(object? data, int id) => AudioMgr.PlaySound(5);

    private static void OnSkipped(object? data, int id) => AudioMgr.PlaySound(6);

    private static void OnGameStarting(object? data, int id)
    {
        AdMgr.Instance.UpdateBarState(true);
        AudioMgr.Instance.StopBg();
    }

    private static void OnPromotion(object? data, int id)
    {
        if ((Config.Instance?.GetConfigInt("OpenActivity", 0) ?? 0) == 0)
        {
            return;
        }
        QuillUserData.Instance.AddOwn(5);
        UserInfo.Instance.SetInt(UserAttrib.StokeIndex, 5);
        DelayedCall.Call(5f, () => IosAlertView.ShowAlertViewInfo(QuillLanguageConfig.first_charge_desc.ToString(), null));
    }

    /// <summary>The week of a date: whole days since 1 January of year 1, divided by 7.</summary>
    public static int WeekIndex(DateTime now) => (int)((now - DateTime.MinValue).TotalDays / 7);

    /// <summary>Listener of <see cref="LogicEventId.GameOver"/>: the weekly best of the game's board, the score report and the leaderboard report.</summary>
    public static void OnGameOver(object? data, int id)
    {
        if (data is not GameOverParam param)
        {
            Develop.Error("game over without its data");
            return;
        }
        OnGameOver(param, DateTime.Now);
    }

    public static void OnGameOver(GameOverParam param, DateTime now)
    {
        var week = WeekIndex(now);
        var common = param.mode == "common";
        var bestId = common ? UserAttrib.BestTimeScore : UserAttrib.BestEndlessScore;
        var weekId = common ? UserAttrib.BestTimeScoreWeekIndex : UserAttrib.BestEndlessScoreWeeekIndex;
        var info = UserInfo.Instance;
        var best = param.score;
        if (info.GetInt(weekId) >= week)
        {
            best = Math.Max(info.GetInt(bestId), param.score);
        }
        info.SetInt(weekId, week);
        info.SetInt(bestId, best);
        var post = ScoreReporter.PostScore(param.name, param.score, param.mode, 2, 0, "");
        if (Instance != null && !Instance.IsDestroyed)
        {
            Instance.StartTask(_ => post);
        }
        else
        {
            Quill.Engine.Tasks.FrameTasks.Forget(post);
        }
        GameCenter.ReportScore(common ? "draw_common" : "draw_challage", param.score / 10000);
    }
}
