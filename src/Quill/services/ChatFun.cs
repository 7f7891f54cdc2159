using System.Globalization;
using Quill.Engine.Hosting;
using Quill.Engine.Logging;
using Quill.Engine.Platform;
using Quill.Engine.Scene;
using Quill.Engine.Storage;
using Quill.Engine.UI;
using Quill.Profile;
using Quill.Round;
using Quill.Shell;

namespace Quill.Services;

/// <summary>
/// The testers' hidden console: commands typed into the name field (the rename path offers every text to
/// <see cref="CheckOpt"/>), and a small panel with buttons for the overlays, the log switch and the developer screens.
/// </summary>
public sealed class ChatFun : Component
{
    public const string ObjectName = "ChatFun";
    public const string DeleteRole = "/delete role/";
    public const string AdDebug = "/ad_debug/";
    public const string Cheat = "/cheat/";
    public const string OpenLog = "/openLog/";
    public const string LogError = "/logerror/";
    public const string ShowFps = "/showFps/";
    public const string AddGold = "/addgold";
    public const string PlayLevel = "/level/";
    public const string DrawTest = "/draw_test/";
    public const int AddGoldAmount = 9999999;

    public static ChatFun? Instance { get; private set; }

    /// <summary>Whether "/addgold" works: in development builds only (the host says which it runs).</summary>
    public static bool IsDevelopmentBuild => GameHost.HasCurrent && GameHost.Current.IsDevelopmentBuild;

    // The name screen offers a rename text twice; the overlay switches (which let the rename go on) flip once per confirm.
    private static string? s_last_switch;
    private static int s_last_switch_frame = -1;

    static ChatFun() => Engine.Core.EngineState.Resetting += () => s_last_switch = null;

    private SceneObject? _panel;
    private Text? _hard_label;
    private Text? _overlay_button;
    private int _shown_hard = int.MinValue;

    public bool IsShown => _panel is { ActiveSelf: true };

    /// <summary>True when the text was taken as a command: the caller must not use it as a name.</summary>
    public static bool CheckOpt(string name)
    {
        try
        {
            return Run(name ?? "");
        }
        catch (Exception e)
        {
            Develop.Exception(e);
            return true;
        }
    }

    /// <summary>Makes the console on first use and shows its panel.</summary>
    public static void Open()
    {
        if (Instance == null || Instance.IsDestroyed)
        {
            DebugGui.Group(ObjectName).AddComponent<ChatFun>();
        }
        Instance!.Show(true);
    }

    private static bool Run(string text)
    {
        var code = DebugConsoleConfig.Instance.access_code;
        if (code.Length > 0 && text == code)
        {
            Open();
            return true;
        }
        switch (text)
        {
            case DeleteRole:
                UserInfo.Instance.ClearAll();
                Application.Quit();
                return true;
            case AdDebug:
                if (FirstOfferThisFrame(text))
                {
                    AdDebuger.Toggle();
                }
                return false;
            case Cheat:
                UITip.Instance.ShowTip("debug cheat");
                return true;
            case OpenLog:
                FlipLog();
                return true;
            case LogError:
                Develop.Error("logerror");
                return true;
            case AddGold when IsDevelopmentBuild:
                UserInfo.Instance.AddInt(UserAttrib.Gold, AddGoldAmount);
                return true;
            case PlayLevel:
                Navigation("level games").StartLevelGame();
                return true;
            case DrawTest:
                Navigation("the dataset test screen").OpenDrawTest();
                return true;
        }
        if (text.StartsWith(ShowFps, StringComparison.Ordinal))
        {
            if (FirstOfferThisFrame(text))
            {
                PerformanceDebuger.Toggle();
            }
            return false;
        }
        return text.StartsWith('/') && !text.EndsWith('/');
    }

    private static bool FirstOfferThisFrame(string text)
    {
        var frame = Engine.Core.Time.FrameCount;
        if (frame == s_last_switch_frame && text == s_last_switch)
        {
            return false;
        }
        s_last_switch = text;
        s_last_switch_frame = frame;
        return true;
    }

    private static IGameNavigation Navigation(string what) =>
        GameHost.CurrentService<IGameNavigation>() ?? throw new InvalidOperationException($"the console cannot open {what}: the screens are not installed");

    private static void FlipLog()
    {
        var value = Preferences.GetInt(PluginMain.LogPreference, 0) == 1 ? 0 : 1;
        Preferences.SetInt(PluginMain.LogPreference, value);
        Preferences.Save();
        if (PluginMain.Instance != null)
        {
            PluginMain.Instance.EnableLog();
        }
        else
        {
            EngineLog.MinimumLevel = value >= 1 ? LogLevel.Log : LogLevel.Error;
        }
        Develop.Log("log switched on: every line is written and shown");
    }

    protected override void Awake()
    {
        Instance = this;
        GameObject.MarkSurvivesSceneChange();
        EscapeKey.Add(EscapeKey.DebugPanelOrder, HideOnEscape);
        BuildPanel();
    }

    protected override void OnDestroy()
    {
        EscapeKey.Remove(HideOnEscape);
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    public void Show(bool shown)
    {
        _panel?.SetActive(shown);
        if (shown)
        {
            GameObject.SetAsLastSibling();
            Refresh();
        }
    }

    private bool HideOnEscape()
    {
        if (!IsShown)
        {
            return false;
        }
        Show(false);
        return true;
    }

    private void BuildPanel()
    {
        _panel = DebugGui.Place(GameObject, "panel", 0, 0, 0, 0);
        var back = DebugGui.Box(_panel, "back", 80, 80, 370, 270, new Color(0.12f, 0.12f, 0.16f, 0.82f), 8);
        back.raycastTarget = true;
        DebugGui.Button(_panel, "close", 100, 100, 130, 30, "关闭", () => Show(false));
        DebugGui.Button(_panel, "ad_debug", 100, 160, 130, 30, "调试广告", () => CheckOpt(AdDebug));
        DebugGui.Button(_panel, "show_fps", 100, 210, 130, 30, "调试性能", () => CheckOpt(ShowFps));
        DebugGui.Button(_panel, "open_log", 100, 270, 130, 30, "openlog", () => CheckOpt(OpenLog));
        _overlay_button = DebugGui.Button(_panel, "show_rate", 260, 100, 170, 30, "", ToggleClassifierOverlay);
        DebugGui.Button(_panel, "draw_test", 260, 160, 170, 30, "数据测试", () => CheckOpt(DrawTest));
        DebugGui.Button(_panel, "play_level", 260, 210, 170, 30, "关卡模式", () => CheckOpt(PlayLevel));
        _hard_label = DebugGui.Label(_panel, "dynamic_hard", 100, 310, 340, 30, "", Color.white);
    }

    private void ToggleClassifierOverlay()
    {
        TensorFlow.TensorModel.DrawGUI = !TensorFlow.TensorModel.DrawGUI;
        Refresh();
    }

    protected override void Update()
    {
        if (IsShown)
        {
            Refresh();
        }
    }

    private void Refresh()
    {
        if (_overlay_button != null)
        {
            _overlay_button.text = TensorFlow.TensorModel.DrawGUI ? "识别浮层：开" : "识别浮层：关";
        }
        var hard = DynamicHardMgr.Instance;
        var a = hard.GetPercent(0);
        var b = hard.GetPercent(1);
        var key = HashCode.Combine(a, b);
        if (_hard_label != null && key != _shown_hard)
        {
            _shown_hard = key;
            _hard_label.text = string.Format(CultureInfo.InvariantCulture, "dynamicHard: {0} {1}", a, b);
        }
    }
}
