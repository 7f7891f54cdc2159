using Quill.Engine.Resources;
using Quill.Localisation;

namespace Quill.Services;

/// <summary>
/// The build configuration of a channel: endpoints and the identifiers of outside services. Values belong to the
/// deployment; an empty endpoint means that service is not used.
/// </summary>
public sealed class GameCfg
{
    public static GameCfg? Instance { get; private set; }

    public string config_str = "";
    public string login_url = "";
    public string score_url = "";
    public string rank_url = "";
    public string event_url = "";
    public string self_ad_config_url = "";
    public string time_max_url = "";
    public string time_get_url = "";
    public string idAdmobInter = "";
    public string idAdmobVideo = "";
    public string idAdmobReward = "";
    public string idAdmobBar = "";
    public string idAdmobOpenApp = "";
    public string idAdmobAppId = "";
    public int taptapOpenAppAd;
    public int taptapGameOver;
    public int taptap5s;
    public string taptapMediaName = "";
    public int taptapMediaID;
    public string taptapMediaKey = "";
    public string taptapID = "";
    public string unityGameId = "";
    public string idUmeng = "";
    public string bugly_id = "";
    public string buglyKey = "";
    public string idWeixin = "";
    public string Weixin_scrit = "";
    public string idQQ = "";
    public string QQ_scrit = "";
    public string UniversualLink = "";
    public string qq_schema = "";
    public string weibo_id = "";
    public string facebook_id = "";
    public string facebook_name = "";
    public string developid = "";
    public string bundleid = "";

    /// <summary>The game backend (lobby and anti-cheat): "https://host:8080" without the path; empty when none.</summary>
    public string backend_host = "";

    /// <summary>The privacy-policy page opened from the settings screen.</summary>
    public string privacy_url = "";
    public List<LanguageInfo> lstlan = new();
    public LanguageInfo DeaultLan = new() { Lan = "en" };

    public static void Create()
    {
        Instance = AllChannelConfig.Instance.GetGameCfg();
        if (Instance != null)
        {
            BackendEndpoints.ApplyTo(Instance);
        }
    }

    /// <summary>Sets the configuration in use (tests, tools).</summary>
    public static void Use(GameCfg? cfg) => Instance = cfg;

    public static GameCfg? Load(string name) => GameResources.LoadConfig<GameCfg>("Config/" + name);
}
