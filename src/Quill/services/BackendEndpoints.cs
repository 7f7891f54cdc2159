using Quill.Profile;

namespace Quill.Services;

/// <summary>
/// The game backend this run talks to: its base address ("http://127.0.0.1:8080/") names the lobby and every
/// channel endpoint that the channel configuration leaves empty. Set once at launch (the desktop program starts or
/// finds one); without it, only what the configuration names is used.
/// </summary>
public static class BackendEndpoints
{
    public const string ConfigPath = "v1/config?v={0}&t={1}";
    public const string LoginPath = "v1/login";
    public const string ScorePath = "v1/score";
    public const string RankPath = "v1/rank";
    public const string EventPath = "v1/event";
    public const string ManifestPath = "v1/videos/manifest.json";

    public static Uri? BaseUri { get; private set; }

    /// <summary>Points the lobby and the empty channel endpoints at <paramref name="baseUri"/> (null: forget it).</summary>
    public static void Use(Uri? baseUri)
    {
        BaseUri = baseUri;
        if (baseUri == null)
        {
            BackendSettings.UseEnvironment();
            return;
        }
        BackendSettings.Host = baseUri.GetLeftPart(UriPartial.Authority);
        if (GameCfg.Instance != null)
        {
            ApplyTo(GameCfg.Instance);
        }
    }

    public static void ApplyTo(GameCfg cfg)
    {
        if (BaseUri == null)
        {
            return;
        }
        var root = BaseUri.GetLeftPart(UriPartial.Authority) + "/";
        static void Fill(ref string field, string value)
        {
            if (string.IsNullOrEmpty(field))
            {
                field = value;
            }
        }
        Fill(ref cfg.config_str, root + ConfigPath);
        Fill(ref cfg.login_url, root + LoginPath);
        Fill(ref cfg.score_url, root + ScorePath);
        Fill(ref cfg.rank_url, root + RankPath);
        Fill(ref cfg.event_url, root + EventPath);
        Fill(ref cfg.self_ad_config_url, root + ManifestPath);
        Fill(ref cfg.backend_host, root.TrimEnd('/'));
    }
}
