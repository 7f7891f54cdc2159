using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Quill.Engine.Core;
using Quill.Engine.Logging;
using Quill.Engine.Net;
using Quill.Engine.Resources;
using Quill.Engine.Storage;

namespace Quill.Monetisation;

/// <summary>
/// Fetches the manifest of promotion videos and downloads its videos one after another into "video_cache/" of the
/// data folder. A file is offered only once its MD5 matches the manifest; a wrong one is deleted, and a download
/// that breaks off leaves nothing behind, so neither is ever played. Cached files with the right MD5 are kept.
/// </summary>
public static class VideoPlayerDownloader
{
    public const string CacheFolderName = "video_cache";

    public static int current_index = -1;
    public static DownloadList? _lst;
    public static Action? _on_download_one;

    static VideoPlayerDownloader() => EngineState.Resetting += () =>
    {
        current_index = -1;
        _lst = null;
        _on_download_one = null;
    };

    public static string CacheFolder => Path.Combine(DataPaths.UserData, CacheFolderName);

    /// <summary>Fetches the manifest at <paramref name="url"/> (no cache answers it) and then every video it lists.</summary>
    public static async Task BeginDownload(string url, Action? onDownloadOne)
    {
        if (string.IsNullOrEmpty(url))
        {
            return;
        }
        _on_download_one = onDownloadOne;
        var separator = url.Contains('?', StringComparison.Ordinal) ? "&" : "?";
        var reply = await HttpService.GetAsync(url + separator + "i=" + RandomSource.Range(0, 100000).ToString(CultureInfo.InvariantCulture));
        if (!reply.IsSuccess)
        {
            Develop.Error("err " + reply.Error);
            return;
        }
        DownloadList? list;
        try
        {
            list = JsonSerializer.Deserialize<DownloadList>(reply.Text, GameResources.JsonOptions);
        }
        catch (JsonException)
        {
            list = null;
        }
        if (list == null)
        {
            Develop.Warning("parse downloader json error + {0}", reply.Text);
            return;
        }
        _lst = list;
        current_index = -1;
        await BeginDownLoad(new Uri(url, UriKind.Absolute));
    }

    /// <summary>Downloads the manifest's videos in order; each once per launch at most.</summary>
    public static async Task BeginDownLoad(Uri manifestUri)
    {
        var list = _lst;
        if (list == null)
        {
            return;
        }
        for (current_index = 0; current_index < list.arr.Count; current_index++)
        {
            var item = list.arr[current_index];
            var address = ResolveAddress(manifestUri, item.url);
            var name = address == null ? null : FileNameOf(address);
            if (address == null || name == null)
            {
                Develop.Error("promotion video with an unusable address skipped: " + item);
                continue;
            }
            var path = Path.Combine(CacheFolder, name);
            if (CheckDownloadOKAndSave(path, item))
            {
                Develop.Log("exist video " + path + " " + item);
                continue;
            }
            var result = await HttpService.DownloadAsync(address.AbsoluteUri, path);
            if (!result.IsSuccess)
            {
                Develop.Error("promotion video download failed: " + address + " " + result.Error);
                TryDelete(path + ".part");
            }
            CheckDownloadOKAndSave(path, item);
        }
    }

    /// <summary>Offers the file when its MD5 is the manifest's; a file with another MD5 is deleted.</summary>
    public static bool CheckDownloadOKAndSave(string save_path, DownloadItem item)
    {
        if (!File.Exists(save_path))
        {
            return false;
        }
        if (GetMD5Hash(save_path) != item.md5)
        {
            TryDelete(save_path);
            return false;
        }
        VideoPlayerConfig.GetInstance().AddConfig(save_path, item);
        Develop.Log("downloaded video" + save_path + " " + item.name);
        _on_download_one?.Invoke();
        return true;
    }

    public static string GetMD5Hash(string fileName)
    {
        try
        {
            using var stream = File.OpenRead(fileName);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException("GetMD5Hash() fail,error:" + e.Message, e);
        }
    }

    /// <summary>The video's absolute http(s) address; a relative one is resolved against the manifest's.</summary>
    public static Uri? ResolveAddress(Uri manifestUri, string url)
    {
        if (!Uri.TryCreate(manifestUri, url, out var address))
        {
            return null;
        }
        return address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps ? address : null;
    }

    /// <summary>
    /// The cache file name: the address's last path segment. Names that could leave the cache folder or are not a
    /// plain file name (empty, ".", "..", separators, control characters) give none.
    /// </summary>
    public static string? FileNameOf(Uri address)
    {
        var path = address.AbsolutePath;
        var name = Uri.UnescapeDataString(path[(path.LastIndexOf('/') + 1)..]);
        if (name.Length == 0 || name.Length > 128 || name == "." || name == ".." || name.EndsWith(".part", StringComparison.Ordinal) ||
            name.IndexOfAny(['/', '\\', ':']) >= 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Any(char.IsControl))
        {
            return null;
        }
        return name;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Develop.Error("cannot delete " + path + ": " + e.Message);
        }
    }
}
