using System.Text.Json.Serialization;
using Quill.Engine.Core;
using Quill.Engine.Logging;
using Quill.Engine.Resources;
using Quill.Profile;

namespace Quill.Monetisation;

/// <summary>The promotion videos: the shipped items and those that can be shown in this run.</summary>
public sealed class VideoPlayerConfig
{
    public const string AssetName = "VideoPlayerConfig";

    private static VideoPlayerConfig? s_instance;

    static VideoPlayerConfig() => EngineState.Resetting += () => s_instance = null;

    public List<VideoConfigItem> lst = new();

    [JsonIgnore]
    public List<VideoConfigItem> _lst_runtime = new();

    public static VideoPlayerConfig GetInstance()
    {
        if (s_instance == null)
        {
            s_instance = GameResources.LoadConfig<VideoPlayerConfig>(AssetName) ?? new VideoPlayerConfig();
            s_instance.Init();
        }
        return s_instance;
    }

    /// <summary>Uses the given configuration (tests).</summary>
    public static void Use(VideoPlayerConfig? config)
    {
        s_instance = config;
        config?.Init();
    }

    public void Init()
    {
        if (string.IsNullOrEmpty(CommonUserAttrib.AppName))
        {
            Develop.Error("NOT INIT APPNAME");
        }
        _lst_runtime = lst.Where(i => i.name != CommonUserAttrib.AppName && i.URL.Length > 0).ToList();
    }

    public bool Contains(string name) => _lst_runtime.Any(i => i.name == name);

    /// <summary>Offers a downloaded video (replacing an entry of the same name); one named like this game is ignored.</summary>
    public void AddConfig(string path, DownloadItem item)
    {
        if (item.name == CommonUserAttrib.AppName)
        {
            return;
        }
        var entry = new VideoConfigItem
        {
            name = item.name,
            path = path,
            app_store_url = item.appstore_url,
            cn = item.cn,
            en = item.en,
            trans_cn = item.trans_cn,
            priority = item.priority,
        };
        var at = _lst_runtime.FindIndex(i => i.name == item.name);
        if (at >= 0)
        {
            _lst_runtime[at] = entry;
        }
        else
        {
            _lst_runtime.Add(entry);
        }
    }

    /// <summary>A random item weighted by priority; none when nothing can be shown.</summary>
    public VideoConfigItem? RandomOne()
    {
        if (_lst_runtime.Count == 0)
        {
            return null;
        }
        var total = _lst_runtime.Sum(i => Math.Max(0, i.priority));
        if (total <= 0)
        {
            return _lst_runtime[^1];
        }
        var r = RandomSource.Range(1, total + 1);
        foreach (var item in _lst_runtime)
        {
            r -= Math.Max(0, item.priority);
            if (r <= 0)
            {
                return item;
            }
        }
        return _lst_runtime[^1];
    }
}
