using System.Diagnostics;
using Quill.Engine.Core;
using Quill.Engine.Logging;
using Quill.Engine.Platform;
using Quill.Engine.Resources;
using Quill.Engine.Scene;
using Quill.Engine.Storage;
using Quill.Engine.Tasks;
using Quill.Localisation;
using Quill.Monetisation;
using Quill.Profile;
using Quill.Services;

namespace Quill.Shell;

/// <summary>
/// The framework's root component: the start-up sequence that brings every service up one per frame behind the cover,
/// the log switch, and the quit hooks.
/// </summary>
public sealed class PluginMain : Component
{
    public const int MinimumCoverMilliseconds = 1500;
    public const string LogPreference = "_logUitilObject";

    /// <summary>The on-screen log console; active only while logging is switched on.</summary>
    public SceneObject? _logUitilObject;

    public static PluginMain? Instance { get; private set; }

    /// <summary>Set by the game session when it is made (its End); a single slot.</summary>
    public static Action? OnBeforeQuit;

    /// <summary>Set by the class list when it loads; a single slot.</summary>
    public static Action? QuitEvent;

    /// <summary>The step the start-up sequence reached last (for hosts and tests).</summary>
    public static string StartupStep { get; private set; } = "";

    public static event Action<string>? StartupStepReached;

    /// <summary>How long the start-up took until the cover went away, in milliseconds of real time.</summary>
    public static double StartupMilliseconds { get; private set; }

    public static PluginMain Create()
    {
        var template = GameResources.LoadTemplate("PluginMain")
            ?? throw new InvalidOperationException("template PluginMain not found");
        return template.Instantiate().GetComponent<PluginMain>()
            ?? throw new InvalidOperationException("template PluginMain has no PluginMain component");
    }

    protected override void Awake()
    {
        Instance = this;
        EnableLog();
        Application.VSync = false;
        Application.TargetFrameRate = 60;
        GameObject.MarkSurvivesSceneChange();
        Application.Quitting += OnApplicationQuit;
    }

    protected override void OnDestroy()
    {
        Application.Quitting -= OnApplicationQuit;
        if (Instance == this)
        {
            Instance = null;
        }
    }

    public void EnableLog()
    {
        var on = Preferences.GetInt(LogPreference, 0) >= 1;
        _logUitilObject?.SetActive(on);
        EngineLog.MinimumLevel = on ? LogLevel.Log : LogLevel.Error;
    }

    public static async Task InitCode(UserData userData, int IsPassExameUserAttrib, bool isScenUI, CancellationToken token = default)
    {
        Step("load profile");
        UserInfo.Instance.LoadAllInfo(userData, IsPassExameUserAttrib);
        UserInfo.Instance.SetInt(CommonUserAttrib.Language, LanguageDetect.GetSystemLanguage());
        GameBootstrap.TellIfNotSaving();
        var started = Time.RealTime;
        SceneObject? cover = null;
        if (AllChannelConfig.CurrentChannel != Channel.GooglePlay)
        {
            Step("cover");
            var canvas = SceneObject.FindByPath("/Canvas");
            cover = GameResources.LoadTemplate("Cover/CoverNew")?.Instantiate(canvas);
            if (cover == null)
            {
                Develop.Error("cover template Cover/CoverNew not found");
            }
            cover?.SetActive(true);
            await FrameTasks.RealSeconds(0.1f, token);
        }
        Step("framework root");
        Create();
        await FrameTasks.NextFrame(token);
        Step("channel configuration");
        GameCfg.Create();
        await FrameTasks.NextFrame(token);
        Step("view manager");
        UIManager.Instance.Init(isScenUI);
        await FrameTasks.NextFrame(token);
        Step("remote configuration defaults");
        Config.LoadCfg();
        Config.Instance?.ApplyShippedSwitches();
        BackendDefaults.Apply(Config.Instance);
        await FrameTasks.NextFrame(token);
        Step("ad manager");
        AdMgr.Instance.Init();
        await FrameTasks.NextFrame(token);
        Step("delayed-call hub");
        SimpleDelayCall.Instance.Create();
        await FrameTasks.NextFrame(token);
        Step("analytics");
        UMeng.CreateUmeng();
        await FrameTasks.NextFrame(token);
        Step("purchases");
        AppStore.CreateAppstore(null);
        await FrameTasks.NextFrame(token);
        Step("crash reporter");
        Instance!.GameObject.GetOrAddComponent<CrashReporter>();
        await FrameTasks.NextFrame(token);
        Step("remote configuration download");
        Config.Instance?.DownLoadCfgAsync(true);
        await FrameTasks.NextFrame(token);
        Step("rating prompts");
        Instance!.GameObject.GetOrAddComponent<CommentHelper>();
        var elapsedMs = (Time.RealTime - started) * 1000f;
        var remaining = Math.Max(0, MinimumCoverMilliseconds - elapsedMs);
        if (remaining > 0)
        {
            await FrameTasks.RealSeconds(remaining / 1000f, token);
        }
        if (cover != null)
        {
            SceneObject.Destroy(cover);
        }
        StartupMilliseconds = (Time.RealTime - started) * 1000.0;
        Step("cover gone");
    }

    internal static void Step(string name)
    {
        StartupStep = name;
        Develop.Log("start-up: " + name);
        StartupStepReached?.Invoke(name);
    }

    /// <summary>The quit sequence: the two single-slot hooks, then every singleton's clean-up. Nothing here may stop the quit.</summary>
    public static void OnApplicationQuit()
    {
        try
        {
            var before = OnBeforeQuit;
            OnBeforeQuit = null;
            before?.Invoke();
        }
        catch (Exception)
        {
        }
        try
        {
            var quit = QuitEvent;
            QuitEvent = null;
            quit?.Invoke();
        }
        catch (Exception)
        {
        }
        try
        {
            SingletonCleanUp.CleanUp();
        }
        catch (Exception)
        {
        }
        try
        {
            Tweens.KillAll();
        }
        catch (Exception)
        {
        }
    }

    /// <summary>Forgets the static slots (a fresh world).</summary>
    public static void ResetStatics()
    {
        Instance = null;
        OnBeforeQuit = null;
        QuitEvent = null;
        StartupStep = "";
        StartupStepReached = null;
    }
}
