using System.Globalization;
using Quill.Engine.Core;
using Quill.Engine.Hosting;
using Quill.Engine.Logging;
using Quill.Engine.Platform;
using Quill.Engine.Resources;
using Quill.Profile;

namespace Quill.Services;

/// <summary>
/// The dynamic configuration: string keys and values with local defaults, merged at start-up with the text the
/// backend serves. Nothing downloaded is stored: every start begins again from the defaults.
/// </summary>
public sealed class Config
{
    public const string CONFIG_NAME = "DynamicConfig";
    public const float DownloadInterval = 1800f;

    public static Config? Instance { get; private set; }

    public List<MyKeyValue> lst_config = new();

    private readonly Dictionary<string, string> m_dicCfg = new();
    private LoginResult? _login_result;
    private float _last_download_time = -99999f;

    public Action? RecvLoginResult;
    public Action? OnReceiveCfgCallback;

    private static Action? s_pending_update_alert;

    static Config() => Quill.Engine.Core.EngineState.Resetting += () => s_pending_update_alert = null;

    /// <summary>Shows the update-required alert, then calls back when it is closed: the alert layer's host port.</summary>
    public interface IUpdateAlert
    {
        void Show(string message, Action closed);
    }

    /// <summary>
    /// Shows an update-required alert that came before the alert layer was there (the download runs during start-up);
    /// the layer calls it once it is on the host.
    /// </summary>
    public static void ShowPendingUpdateAlert()
    {
        var pending = s_pending_update_alert;
        if (pending != null && GameHost.CurrentService<IUpdateAlert>() != null)
        {
            s_pending_update_alert = null;
            pending();
        }
    }

    public LoginResult? LResult
    {
        get => _login_result;
        set
        {
            _login_result = value;
            RecvLoginResult?.Invoke();
        }
    }

    public static Config? Load(string name) => GameResources.LoadConfig<Config>("Config/" + name);

    public static void LoadCfg()
    {
        Instance = AllChannelConfig.Instance.GetDynamicConfig();
        Instance?.Init();
    }

    /// <summary>Sets the configuration in use (tests).</summary>
    public static void Use(Config? config)
    {
        Instance = config;
        config?.Init();
    }

    public void Init()
    {
        m_dicCfg.Clear();
        foreach (var kv in lst_config)
        {
            if (!m_dicCfg.TryAdd(kv.key, kv.value))
            {
                Develop.ErrorF("dup key {0}", kv.key);
            }
        }
    }

    public string GetConfig(string key, string defaultValue = "") => m_dicCfg.TryGetValue(key, out var v) ? v : defaultValue;

    public int GetConfigInt(string key, int defaultValue = 0) =>
        m_dicCfg.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : defaultValue;

    public bool HasConfig(string key) => m_dicCfg.TryGetValue(key, out var v) && !string.IsNullOrEmpty(v);

    /// <summary>Sets a value the configuration lacks (or has empty); a served value replaces it later.</summary>
    public void SetDefault(string key, string value)
    {
        if (!HasConfig(key))
        {
            m_dicCfg[key] = value;
        }
    }

    /// <summary>The shipped defaults' switch "isOpen" applies to the profile as a served one would.</summary>
    public void ApplyShippedSwitches()
    {
        if (m_dicCfg.TryGetValue("isOpen", out var value) && int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var open)
            && UserInfo.HasInstance && UserInfo.Instance.DataLoaded)
        {
            UserInfo.Instance.SetInt(UserAttrib.IsPassExame, open);
        }
    }

    public void SetAdOrder(int value, string key) => m_dicCfg[key] = value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Whether rating the game is rewarded with coins.</summary>
    public bool IsGoldVote()
    {
        if (!HasConfig("gold_vote"))
        {
            var hour = ServerTime.Instance.HourInDay;
            return hour >= 12 && hour <= 21 && UserInfo.Instance.GetInt(UserAttrib.ContinueLoginDays) > 1;
        }
        return GetConfigInt("gold_vote", 0) == 1;
    }

    /// <summary>Applies a served configuration text: "key,value" lines.</summary>
    public void OnReceiveCfg(string text)
    {
        if (text.Length > 0 && text[0] == '\uFEFF')
        {
            text = text[1..];
        }
        var lines = text.Split('\n');
        var wasPassed = UserInfo.Instance.GetInt(UserAttrib.IsPassExame) != 0;
        try
        {
            foreach (var raw in lines)
            {
                var line = raw.EndsWith('\r') ? raw[..^1] : raw;
                if (line.Length == 0)
                {
                    continue;
                }
                var parts = line.Split(',');
                if (parts.Length < 2)
                {
                    break;
                }
                var key = parts[0].Trim();
                var value = parts[1].Trim();
                m_dicCfg[key] = value;
                switch (key)
                {
                    case "isOpen":
                        UserInfo.Instance.SetInt(UserAttrib.IsPassExame, int.Parse(value, CultureInfo.InvariantCulture));
                        break;
                    case "adUrl":
                        UserInfo.Instance.AdUrl = value;
                        break;
                    case "IsDailyTaskGiveSishen":
                        if (!wasPassed)
                        {
                            UserInfo.Instance.SetInt(CommonUserAttrib.IsDailyTaskGiveSishen, int.Parse(value, CultureInfo.InvariantCulture));
                        }
                        break;
                    case "cannotOpen":
                        ShowCannotOpen();
                        break;
                }
            }
        }
        catch (Exception e)
        {
            Develop.Exception(e);
        }
    }

    public void DownLoadCfgAsync(bool ignoreDelay) => Quill.Engine.Tasks.FrameTasks.Forget(DownLoadCfg(ignoreDelay));

    public async Task DownLoadCfg(bool ignoreDelay)
    {
        if (Time.RealTime - _last_download_time < DownloadInterval && !ignoreDelay)
        {
            return;
        }
        var cfg = GameCfg.Instance;
        if (cfg == null || string.IsNullOrEmpty(cfg.config_str))
        {
            Develop.Log("remote configuration: no endpoint configured for this channel; the defaults stay");
            return;
        }
        ServerTime.Instance.UnsetTime();
        _last_download_time = Time.RealTime;
        var url = string.Format(CultureInfo.InvariantCulture, cfg.config_str, DeviceInfo.ApplicationVersion, DateTime.Now.Ticks);
        var reply = await NetUtil.HttpGetAsync(url, ["DATE"]);
        if (reply != null)
        {
            OnReceiveCfg(reply.ret);
            var header = reply.dic_response_header_value?.GetValueOrDefault("DATE");
            var time = DateTime.TryParse(header, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var parsed) ? parsed.ToLocalTime() : DateTime.MinValue;
            ServerTime.Instance.Init(time);
            OnReceiveCfgCallback?.Invoke();
        }
        if (string.IsNullOrEmpty(cfg.login_url))
        {
            return;
        }
        var login = await NetUtil.HttpPostAsync(cfg.login_url, [new PostField("a", ScoreReporter.AppScoreName)]);
        if (login == null)
        {
            return;
        }
        try
        {
            LResult = System.Text.Json.JsonSerializer.Deserialize<LoginResult>(login.ret, GameResources.JsonOptions);
        }
        catch (System.Text.Json.JsonException e)
        {
            Develop.Warning("{0}", e.Message);
            Develop.Warning("parse json error {0}", login.ret);
        }
    }

    private void ShowCannotOpen()
    {
        var message = Localisation.NoticeTexts.update_required.ToString();
        void OpenStoreAndQuit()
        {
            var url = GetConfig("url");
            if (url.Length > 0)
            {
                Application.OpenURL(url);
            }
            Quill.Shell.SimpleDelayCall.Instance.AddDelay(2f, Application.Quit);
        }
        if (GameHost.CurrentService<IUpdateAlert>() is { } alert)
        {
            alert.Show(message, OpenStoreAndQuit);
        }
        else
        {
            Develop.Warning("this version must be updated; the alert is shown when the alert layer is ready");
            s_pending_update_alert = ShowCannotOpen;
        }
    }
}
