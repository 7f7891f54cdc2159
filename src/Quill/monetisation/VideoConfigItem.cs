using System.Text.Json.Serialization;
using Quill.Engine.Resources;
using Quill.Localisation;
using Quill.Services;

namespace Quill.Monetisation;

/// <summary>One promoted game: a shipped clip or a downloaded video, its store links and its title.</summary>
public sealed class VideoConfigItem
{
    public string name = "";

    /// <summary>A clip shipped with the game: a path below the game's resources; empty for downloaded videos.</summary>
    public string clip = "";

    /// <summary>The file of a downloaded video; empty for shipped clips.</summary>
    public string path = "";
    public string app_store_url = "";
    public string taptap_url = "";
    public string googleplay_url = "";
    public string cn = "";
    public string en = "";
    public string trans_cn = "";
    public int priority = 1;

    /// <summary>The channel's store link; a downloaded video only carries one link, which then serves every channel.</summary>
    [JsonIgnore]
    public string URL
    {
        get
        {
            var link = AllChannelConfig.CurrentChannel switch
            {
                Channel.TapTap => taptap_url,
                Channel.GooglePlay => googleplay_url,
                _ => app_store_url,
            };
            return link.Length > 0 || path.Length == 0 ? link : app_store_url;
        }
    }

    public string GetTitle() => new MultiLanguageInfo(cn, trans_cn, en).ToString();

    /// <summary>The file to play: the downloaded file, or the shipped clip found among the resources.</summary>
    public string? SourceFile => path.Length > 0 ? path : clip.Length > 0 ? GameResources.Locate(clip, [".mp4", ".webm", ".mkv"]) : null;
}
