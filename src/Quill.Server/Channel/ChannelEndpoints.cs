using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Quill.Server.Hosting;
using Quill.Server.Lobby;
using Quill.Server.Storage;

namespace Quill.Server.Channel;

/// <summary>
/// The channel's endpoints: configuration text (with the Date header the game takes its server day from), login,
/// score post, leaderboard, backend events, and the video manifest and files; and the backend function
/// "anticheat".
/// </summary>
public static class ChannelEndpoints
{
    public const string ConfigPath = "/v1/config";
    public const string LoginPath = "/v1/login";
    public const string ScorePath = "/v1/score";
    public const string RankPath = "/v1/rank";
    public const string EventPath = "/v1/event";
    public const string VideoPath = "/v1/videos/";
    public const string ManifestPath = VideoPath + ChannelService.ManifestFileName;

    public const int MaxAppLength = 32;
    public const int MaxTextLength = 256;

    public static readonly IReadOnlyDictionary<string, LobbyEndpoints.FunctionHandler> BackendFunctions =
        new Dictionary<string, LobbyEndpoints.FunctionHandler> { ["anticheat"] = AntiCheat };

    private static ChannelService Channel(HttpContext c) => c.RequestServices.GetRequiredService<ChannelService>();

    private static void Count(HttpContext c, string name) => c.RequestServices.GetRequiredService<ServerCounters>().Request(name);

    public static void MapChannelEndpoints(this IEndpointRouteBuilder app)
    {
        app.MapGet(ConfigPath, async c =>
        {
            Count(c, "config");
            var channel = Channel(c);
            var text = await channel.ConfigTextAsync(c.RequestAborted);
            c.Response.Headers.Date = channel.Now.ToString("R", CultureInfo.InvariantCulture);
            c.Response.Headers.CacheControl = "no-store";
            c.Response.ContentType = "text/plain; charset=utf-8";
            await c.Response.WriteAsync(text, c.RequestAborted);
        });
        app.MapPost(LoginPath, c => Form(c, "login", async form =>
        {
            var holders = await Channel(c).RecordHoldersAsync(form.Text("a", MaxAppLength), c.RequestAborted);
            await WriteLoginResult(c, holders);
        }));
        app.MapPost(ScorePath, c => Form(c, "score", async form =>
        {
            var packed = form.Int("s", 0, int.MaxValue);
            var name = form.Name("n");
            var board = form.Text("m", 16);
            if (!ChannelService.Boards.Contains(board))
            {
                throw new BadFieldException("m", "not a board (common, time, fall)");
            }
            var app = form.Text("a", MaxAppLength);
            var version = form.Int("v", 0, int.MaxValue);
            var param = form.Int("param", int.MinValue, int.MaxValue);
            var paramStr = form.Text("paramStr", MaxTextLength);
            var channel = Channel(c);
            await channel.PostScoreAsync(app, board, name, packed, version, param, paramStr, c.RequestAborted);
            await WriteLoginResult(c, await channel.RecordHoldersAsync(app, c.RequestAborted));
        }));
        app.MapPost(RankPath, c => Form(c, "rank", async form =>
        {
            var boards = await Channel(c).BoardsAsync(form.Text("a", MaxAppLength), c.RequestAborted);
            await WriteJson(c, w =>
            {
                w.WriteStartObject();
                foreach (var (board, lines) in boards)
                {
                    w.WriteStartArray(board);
                    foreach (var line in lines)
                    {
                        w.WriteStartObject();
                        w.WriteString("n", line.Name);
                        w.WriteNumber("s", line.Packed);
                        w.WriteNumber("m", line.Version);
                        w.WriteNumber("param", line.Param);
                        w.WriteString("paramStr", line.ParamStr);
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                }
                w.WriteEndObject();
            });
        }));
        app.MapPost(EventPath, c => Form(c, "event", async form =>
        {
            var record = new EventRecord(
                form.Text("app", MaxAppLength),
                form.Text("event", 64),
                form.Text("name", 64),
                form.Int("param1", int.MinValue, int.MaxValue),
                form.Int("param2", int.MinValue, int.MaxValue),
                form.Int("param3", int.MinValue, int.MaxValue),
                form.Int("param4", int.MinValue, int.MaxValue),
                form.Text("param_str", MaxTextLength),
                form.Int("version", 0, int.MaxValue),
                Channel(c).Now.ToUnixTimeMilliseconds());
            if (record.Event.Length == 0)
            {
                throw new BadFieldException("event", "empty");
            }
            await Channel(c).AddEventAsync(record, c.RequestAborted);
            c.Response.ContentType = "text/plain; charset=utf-8";
            await c.Response.WriteAsync("ok", c.RequestAborted);
        }));
        app.MapGet(ManifestPath, async c =>
        {
            Count(c, "manifest");
            var request = c.Request;
            var videoBase = new Uri($"{request.Scheme}://{request.Host}{VideoPath}");
            string? manifest;
            try
            {
                manifest = await Channel(c).ManifestAsync(videoBase, c.RequestAborted);
            }
            catch (InvalidDataException e)
            {
                c.Response.StatusCode = StatusCodes.Status500InternalServerError;
                await c.Response.WriteAsync(e.Message, c.RequestAborted);
                return;
            }
            if (manifest == null)
            {
                c.Response.StatusCode = StatusCodes.Status404NotFound;
                await c.Response.WriteAsync("no video manifest", c.RequestAborted);
                return;
            }
            c.Response.Headers.CacheControl = "no-store";
            c.Response.ContentType = "application/json; charset=utf-8";
            await c.Response.WriteAsync(manifest, c.RequestAborted);
        });
        app.MapGet(VideoPath + "{name}", (HttpContext c, string name) =>
        {
            Count(c, "video");
            var path = Channel(c).VideoPath(name);
            return path == null
                ? Results.NotFound("no such video")
                : Results.File(path, ContentType(name), enableRangeProcessing: true);
        });
    }

    private static string ContentType(string name) => Path.GetExtension(name).ToLowerInvariant() switch
    {
        ".mp4" or ".m4v" => "video/mp4",
        ".webm" => "video/webm",
        ".ogv" or ".ogg" => "video/ogg",
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        _ => "application/octet-stream",
    };

    private static Task Form(HttpContext c, string name, Func<FormFields, Task> handler)
    {
        Count(c, name);
        return LobbyEndpoints.RunForm(c, handler);
    }

    private static async Task AntiCheat(HttpContext c, FormFields form)
    {
        var report = new CheatReport(
            form.Text("a", MaxAppLength),
            form.Int("g", int.MinValue, int.MaxValue),
            form.Int("ge", int.MinValue, int.MaxValue),
            form.Text("c", MaxTextLength),
            form.Text("v", MaxAppLength),
            form.Text("n", 64),
            form.Text("uuid", 128),
            form.Text("sign", 1024, required: false),
            c.Connection.RemoteIpAddress?.ToString() ?? "",
            Channel(c).Now.ToUnixTimeMilliseconds());
        var reply = await Channel(c).ReportCheatAsync(report, c.RequestAborted);
        c.Response.ContentType = "text/plain; charset=utf-8";
        await c.Response.WriteAsync(reply, c.RequestAborted);
    }

    private static Task WriteLoginResult(HttpContext c, (BoardEntry? common, BoardEntry? time) holders) => WriteJson(c, w =>
    {
        w.WriteStartObject();
        WriteHolder(w, "common", holders.common);
        WriteHolder(w, "time", holders.time);
        w.WriteEndObject();
    });

    private static void WriteHolder(Utf8JsonWriter w, string key, BoardEntry? entry)
    {
        if (entry == null)
        {
            w.WriteNull(key);
            return;
        }
        w.WriteStartObject(key);
        w.WriteNumber("s", entry.Packed);
        w.WriteString("n", entry.Name);
        w.WriteEndObject();
    }

    private static async Task WriteJson(HttpContext c, Action<Utf8JsonWriter> write)
    {
        c.Response.ContentType = "application/json; charset=utf-8";
        await using (var w = new Utf8JsonWriter(c.Response.BodyWriter))
        {
            write(w);
        }
        await c.Response.BodyWriter.FlushAsync(c.RequestAborted);
    }
}
