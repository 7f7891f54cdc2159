using Quill.Profile;

namespace Quill.Services;

/// <summary>
/// What the game backend gives when the channel configuration names nothing else: the configuration text, the
/// promotion manifest, the link that shares send ("shared_url") and the page of the rating prompt ("url"), all on
/// the backend's address.
/// </summary>
public static class BackendDefaults
{
    public const string ManifestPath = "/v1/videos/manifest.json";
    public const string ConfigPath = "v1/config?v={0}&t={1}";

    /// <summary>The backend's base address ("http://host:port/"), or null when none is configured.</summary>
    public static string? BaseUrl()
    {
        var function = BackendSettings.FunctionUrl("config");
        return function == null ? null : new Uri(function).GetLeftPart(UriPartial.Authority) + "/";
    }

    public static void Apply(GameCfg? cfg, Config? config)
    {
        var root = BaseUrl();
        if (root == null)
        {
            return;
        }
        if (cfg != null && string.IsNullOrEmpty(cfg.self_ad_config_url))
        {
            cfg.self_ad_config_url = root.TrimEnd('/') + ManifestPath;
        }
        // the configuration text also gives the server's day, which limits the rewarded shares
        if (cfg != null && string.IsNullOrEmpty(cfg.config_str))
        {
            cfg.config_str = root + ConfigPath;
        }
        config?.SetDefault("shared_url", root);
        config?.SetDefault("url", root);
    }
}
