using Quill.Engine.Core;
using Quill.Engine.Hosting;
using Quill.Engine.Logging;
using Quill.Engine.Platform;
using Quill.Engine.Storage;
using Quill.Engine.Tasks;
using Quill.Localisation;
using Quill.Profile;
using Quill.Services;
using Quill.Shell;

namespace Quill.Screens;

/// <summary>What the last child-lock check did.</summary>
public enum ChildLockOutcome
{
    NotRun,
    Skipped,
    NotApplicable,
    NoService,
    Started,
}

/// <summary>
/// The child lock: while a new profile is created on a simplified-Chinese device it starts the anti-addiction
/// service, unless the remote switches skip it. This platform has no such service: the check then reports that
/// none is available, logs it and lets the game go on; it never acts as if a real-name check took place.
/// </summary>
public sealed class AntiAddictionScene : Singleton<AntiAddictionScene>
{
    public const string UserNumberPreference = "xxxx";
    public const string InstallValuePreference = "install_value";

    private bool _isStarted;
    private int _reopenCount;

    private AntiAddictionScene() { }

    /// <summary>The platform's service; none on the desktop.</summary>
    public static IAntiAddictionService? Service => GameHost.CurrentService<IAntiAddictionService>();

    /// <summary>The clock of the break-time rule: the host's.</summary>
    public static DateTime Now => GameHost.Current.Clock.Now;

    public bool IsOK { get; private set; }

    public int ReopenCount => _reopenCount;

    public ChildLockOutcome LastOutcome { get; private set; }

    public static bool InBreakTime(DateTime now) =>
        now.Hour > 17 || now.Hour < 8 || now.DayOfWeek is DayOfWeek.Saturday or DayOfWeek.Sunday;

    public async Task OnReceiveCfg(CancellationToken token = default)
    {
        var config = Config.Instance;
        var v = config?.GetConfig("OpenChildLock", "0") ?? "0";
        _reopenCount++;
        if ((_reopenCount >= 2 && v == "3") || (InBreakTime(Now) && (v == "2" || (v == "1" && _reopenCount > 1))))
        {
            Skip();
            return;
        }
        var wait = config?.GetConfigInt("OpenChildLockTime", 0) ?? 0;
        if (wait > 0)
        {
            await FrameTasks.RealSeconds(wait / 1000f, token);
        }
        if (!UserInfo.Instance.IsInCreateState || LanguageCode.Current != LanguageCode.SimplifiedChinese)
        {
            LastOutcome = ChildLockOutcome.NotApplicable;
            return;
        }
        Develop.Log("---- Enter AntiAdditionScene0 " + _reopenCount);
        if (Service == null)
        {
            LastOutcome = ChildLockOutcome.NoService;
            Develop.Warning("{0}", "child lock: no anti-addiction service is available on this platform; no real-name or play-time check was made and the game goes on");
            return;
        }
        Init();
        var number = Preferences.GetInt(UserNumberPreference, 0);
        if (number == 0)
        {
            number = RandomSource.Range(1, 999999);
            Preferences.SetInt(UserNumberPreference, number);
            Preferences.Save();
        }
        Service.Startup(DeviceInfo.UniqueIdentifier + ViewParts.Number(number));
        LastOutcome = ChildLockOutcome.Started;
    }

    public void Init()
    {
        if (_isStarted || Service == null)
        {
            return;
        }
        _isStarted = true;
        Service.Init(GameCfg.Instance?.taptapID ?? "", false, false, OnResult);
    }

    /// <summary>The service's answer.</summary>
    public void OnResult(int code, string message)
    {
        switch (code)
        {
            case 500:
                Service?.EnterGame();
                Develop.Log("AntiAddiction： 玩家登录后判断当前玩家可以进行游戏");
                SendEnterGame("name");
                IsOK = true;
                break;
            case 1000:
                Develop.Log("AntiAddiction： 退出账号   ");
                break;
            case 1001:
                Develop.Log("AntiAddiction： 点击切换账号按钮");
                break;
            case 1030:
                Develop.Log("AntiAddiction： 未成年玩家当前无法进行游戏");
                break;
            case 1095:
                Develop.Log("AntiAddiction： 未成年允许游戏弹窗  ");
                break;
            case 9002:
                Develop.Log("AntiAddiction： 实名过程中点击了关闭实名窗");
                FrameTasks.Forget(OnReceiveCfg());
                break;
        }
    }

    private void Skip()
    {
        LastOutcome = ChildLockOutcome.Skipped;
        SendEnterGame("close");
    }

    private static void SendEnterGame(string text) =>
        EventReporter.PostEventAsync("EnterGame", Preferences.GetInt(InstallValuePreference, 0), (int)Time.RealTime, 0, 0, text);
}
