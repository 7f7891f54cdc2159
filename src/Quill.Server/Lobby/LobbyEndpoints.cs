using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Quill.Server.Hosting;
using Quill.Server.Storage;

namespace Quill.Server.Lobby;

/// <summary>
/// The backend functions at "/v1?func=NAME": the five lobby functions, each answered with a room state object,
/// and (registered by the channel endpoints) the anti-cheat report.
/// </summary>
public static class LobbyEndpoints
{
    public const int MaxPen = 99;
    public const int MaxLevel = 999;

    public delegate Task FunctionHandler(HttpContext context, FormFields form);

    public static void MapBackendFunctions(this IEndpointRouteBuilder app, IReadOnlyDictionary<string, FunctionHandler> extra)
    {
        var functions = new Dictionary<string, FunctionHandler>(StringComparer.Ordinal)
        {
            ["create_room"] = CreateRoom,
            ["join_room"] = JoinRoom,
            ["ready_room"] = ReadyRoom,
            ["quit_room"] = QuitRoom,
            ["query_room_info"] = QueryRoomInfo,
        };
        foreach (var (name, handler) in extra)
        {
            functions[name] = handler;
        }
        app.MapPost("/v1", async context =>
        {
            var name = context.Request.Query["func"].ToString();
            if (!functions.TryGetValue(name, out var handler))
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                await context.Response.WriteAsync("unknown function");
                return;
            }
            var counters = context.RequestServices.GetRequiredService<ServerCounters>();
            counters.Request(name);
            await RunForm(context, form => handler(context, form));
        });
    }

    /// <summary>Reads the form and runs the handler; bad fields and bad forms are answered with 400 naming the problem.</summary>
    public static async Task RunForm(HttpContext context, Func<FormFields, Task> handler)
    {
        try
        {
            if (!context.Request.HasFormContentType)
            {
                throw new BadFieldException("(form)", "the body is not a URL-encoded form");
            }
            var form = await context.Request.ReadFormAsync(context.RequestAborted);
            await handler(new FormFields(form));
        }
        catch (BadFieldException e)
        {
            await Refuse(context, StatusCodes.Status400BadRequest, e.Message);
        }
        catch (InvalidDataException e)
        {
            await Refuse(context, StatusCodes.Status400BadRequest, "bad form: " + e.Message);
        }
        catch (Microsoft.AspNetCore.Http.BadHttpRequestException e)
        {
            await Refuse(context, e.StatusCode, "bad request: " + e.Message);
        }
        catch (LobbyBusyException e)
        {
            await Refuse(context, StatusCodes.Status503ServiceUnavailable, e.Message);
        }
    }

    private static Task Refuse(HttpContext context, int status, string message)
    {
        if (context.Response.HasStarted)
        {
            return Task.CompletedTask;
        }
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        return context.Response.WriteAsync(message);
    }

    private static LobbyService Lobby(HttpContext c) => c.RequestServices.GetRequiredService<LobbyService>();

    private static PlayerCard Card(FormFields form) => new(form.Name("name"), form.Int("pen", 0, MaxPen), form.Int("level", 0, MaxLevel));

    private static int UserId(FormFields form) => form.Int("user_id", 0, int.MaxValue);

    private static int RoomId(FormFields form) => form.Int("room_id", 0, int.MaxValue);

    private static async Task CreateRoom(HttpContext c, FormFields form)
    {
        var user = UserId(form);
        var card = Card(form);
        await WriteRoomInfo(c, await Lobby(c).CreateRoomAsync(user, card, c.RequestAborted));
    }

    private static async Task JoinRoom(HttpContext c, FormFields form)
    {
        var user = UserId(form);
        var room = RoomId(form);
        var card = Card(form);
        await WriteRoomInfo(c, await Lobby(c).JoinRoomAsync(user, room, card, c.RequestAborted));
    }

    private static async Task ReadyRoom(HttpContext c, FormFields form)
    {
        var user = UserId(form);
        var room = RoomId(form);
        var ready = form.Int("is_ready", 0, 1) == 1;
        var index = form.Int("index", 0, int.MaxValue);
        await WriteRoomInfo(c, await Lobby(c).ReadyRoomAsync(user, room, ready, index, c.RequestAborted));
    }

    private static async Task QuitRoom(HttpContext c, FormFields form)
    {
        var user = UserId(form);
        var room = RoomId(form);
        await WriteRoomInfo(c, await Lobby(c).QuitRoomAsync(user, room, c.RequestAborted));
    }

    private static async Task QueryRoomInfo(HttpContext c, FormFields form)
    {
        var user = UserId(form);
        var room = RoomId(form);
        await WriteRoomInfo(c, await Lobby(c).QueryRoomAsync(user, room, c.RequestAborted));
    }

    /// <summary>The room state object: every key the game reads, "other" always present.</summary>
    public static async Task WriteRoomInfo(HttpContext c, LobbyReply reply)
    {
        var now = c.RequestServices.GetRequiredService<BackendOptions>().Time.GetUtcNow().ToUnixTimeMilliseconds();
        c.Response.ContentType = "application/json; charset=utf-8";
        var room = reply.Room;
        await using (var w = new Utf8JsonWriter(c.Response.BodyWriter))
        {
            w.WriteStartObject();
            w.WriteNumber("user_id", reply.UserId);
            w.WriteNumber("room_id", room?.RoomId ?? 0);
            w.WriteStartArray("other");
            if (room != null)
            {
                foreach (var p in room.Players)
                {
                    w.WriteStartObject();
                    w.WriteString("name", p.Name);
                    w.WriteNumber("user_id", p.UserId);
                    w.WriteNumber("pen", p.Pen);
                    w.WriteNumber("level", p.Level);
                    w.WriteNumber("status", (int)p.Status);
                    w.WriteEndObject();
                }
            }
            w.WriteEndArray();
            w.WriteString("ip", room == null ? "" : RelayAddress(c, room));
            w.WriteNumber("port", room?.RelayPort ?? 0);
            w.WriteNumber("start_ms", room is { Index: > 0 } ? (int)Math.Clamp(now - room.BattleStartMs, 0, int.MaxValue) : 0);
            w.WriteNumber("index", room?.Index ?? 0);
            w.WriteBoolean("isTest", false);
            if (reply.Error.Length > 0)
            {
                w.WriteString("error", reply.Error);
            }
            w.WriteEndObject();
        }
        await c.Response.BodyWriter.FlushAsync(c.RequestAborted);
    }

    /// <summary>The relay's IPv4 address for this client: the configured one, else the address it reached us at.</summary>
    private static string RelayAddress(HttpContext c, RoomRecord room)
    {
        if (room.RelayAddress.Length > 0)
        {
            return room.RelayAddress;
        }
        var local = c.Connection.LocalIpAddress;
        if (local == null)
        {
            return IPAddress.Loopback.ToString();
        }
        if (local.IsIPv4MappedToIPv6)
        {
            local = local.MapToIPv4();
        }
        if (local.AddressFamily != AddressFamily.InterNetwork)
        {
            return IPAddress.IsLoopback(local) ? IPAddress.Loopback.ToString() : "";
        }
        return local.ToString();
    }
}
