using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Quill.Server.Storage;

namespace Quill.Server.Channel;

/// <summary>
/// The channel's services behind their endpoints: the configuration text, record holders, scores on weekly
/// boards, events, anti-cheat reports, and the video manifest with its files, all read from the data folder or
/// the durable store.
/// </summary>
public sealed class ChannelService(IDurableStore store, BackendOptions options, ILogger<ChannelService> log)
{
    public const string ConfigFileName = "config.txt";
    public const string VideoFolderName = "videos";
    public const string ManifestFileName = "manifest.json";
    public const int BoardLength = 50;

    /// <summary>The boards a result can be posted to: "common" (time race), "time" (endless), "fall".</summary>
    public static readonly IReadOnlySet<string> Boards = new HashSet<string>(StringComparer.Ordinal) { "common", "time", "fall" };

    private readonly Dictionary<string, (DateTime written, long length, string md5)> _md5 = new(StringComparer.Ordinal);

    public string ConfigPath => Path.Combine(options.DataDirectory, ConfigFileName);

    public string VideoFolder => options.VideoDirectory ?? Path.Combine(options.DataDirectory, VideoFolderName);

    public DateTimeOffset Now => options.Time.GetUtcNow();

    /// <summary>The game's week: whole days since 1 January of year 1 (local date), divided by 7.</summary>
    public static int WeekIndex(DateTime localNow) => (int)((localNow - DateTime.MinValue).TotalDays / 7);

    public int CurrentWeek => WeekIndex(options.Time.GetLocalNow().DateTime);

    /// <summary>The operator's "key,value" lines; empty when there is no file.</summary>
    public async Task<string> ConfigTextAsync(CancellationToken ct)
    {
        try
        {
            return await File.ReadAllTextAsync(ConfigPath, Encoding.UTF8, ct);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return "";
        }
    }

    public async Task<(BoardEntry? common, BoardEntry? time)> RecordHoldersAsync(string app, CancellationToken ct)
    {
        var week = CurrentWeek;
        var common = await store.GetBoardAsync(app, "common", week, 1, ct);
        var time = await store.GetBoardAsync(app, "time", week, 1, ct);
        return (common.FirstOrDefault(), time.FirstOrDefault());
    }

    public Task PostScoreAsync(string app, string board, string name, int packed, int version, int param, string paramStr, CancellationToken ct) =>
        store.AddScoreAsync(new ScoreRecord(app, board, CurrentWeek, name, packed, version, param, paramStr, Now.ToUnixTimeMilliseconds()), ct);

    public async Task<IReadOnlyDictionary<string, IReadOnlyList<BoardEntry>>> BoardsAsync(string app, CancellationToken ct)
    {
        var week = CurrentWeek;
        var result = new Dictionary<string, IReadOnlyList<BoardEntry>>(StringComparer.Ordinal);
        foreach (var board in new[] { "common", "time", "fall" })
        {
            result[board] = await store.GetBoardAsync(app, board, week, BoardLength, ct);
        }
        return result;
    }

    public Task AddEventAsync(EventRecord record, CancellationToken ct) => store.AddEventAsync(record, ct);

    /// <summary>Keeps the report and gives the reply the operator's policy names.</summary>
    public async Task<string> ReportCheatAsync(CheatReport report, CancellationToken ct)
    {
        var count = await store.AddCheatReportAsync(report, ct);
        log.LogWarning("anti-cheat report from {Client} ({Context}), report {Count} of that device; reply {Reply}",
            report.ClientAddress, report.Context, count, options.AntiCheatReply);
        return options.AntiCheatReply;
    }

    /// <summary>
    /// The manifest from the data folder's videos/manifest.json. An item's relative url names a file of that folder
    /// and becomes an address on this server (<paramref name="videoBase"/>); a missing md5 is computed from the file.
    /// Null when there is no manifest.
    /// </summary>
    public async Task<string?> ManifestAsync(Uri videoBase, CancellationToken ct)
    {
        var path = Path.Combine(VideoFolder, ManifestFileName);
        if (!File.Exists(path))
        {
            return null;
        }
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(await File.ReadAllTextAsync(path, Encoding.UTF8, ct));
        }
        catch (JsonException e)
        {
            log.LogError("the video manifest {Path} is not valid JSON: {Error}", path, e.Message);
            throw new InvalidDataException("the video manifest is not valid JSON");
        }
        if (root?["arr"] is JsonArray items)
        {
            foreach (var item in items.OfType<JsonObject>())
            {
                var url = item["url"]?.GetValue<string>() ?? "";
                if (url.Contains("://", StringComparison.Ordinal) || !IsVideoFileName(url))
                {
                    continue;
                }
                item["url"] = new Uri(videoBase, Uri.EscapeDataString(url)).ToString();
                var md5 = item["md5"]?.GetValue<string>();
                var file = Path.Combine(VideoFolder, url);
                if (string.IsNullOrEmpty(md5) && File.Exists(file))
                {
                    item["md5"] = await Md5Async(file, ct);
                }
            }
        }
        return root?.ToJsonString() ?? "{}";
    }

    /// <summary>A plain file name of the video folder: letters, digits, '.', '-', '_', not starting with a dot.</summary>
    public static bool IsVideoFileName(string name) =>
        name.Length is > 0 and <= 128 && name[0] != '.'
        && name.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '.' or '-' or '_');

    public string? VideoPath(string name)
    {
        if (!IsVideoFileName(name) || name == ManifestFileName)
        {
            return null;
        }
        var path = Path.Combine(VideoFolder, name);
        return File.Exists(path) ? path : null;
    }

    private async Task<string> Md5Async(string file, CancellationToken ct)
    {
        var info = new FileInfo(file);
        lock (_md5)
        {
            if (_md5.TryGetValue(file, out var known) && known.written == info.LastWriteTimeUtc && known.length == info.Length)
            {
                return known.md5;
            }
        }
        await using var stream = File.OpenRead(file);
        var hash = Convert.ToHexStringLower(await MD5.HashDataAsync(stream, ct));
        lock (_md5)
        {
            _md5[file] = (info.LastWriteTimeUtc, info.Length, hash);
        }
        return hash;
    }
}
