using System.Net;
using System.Text.Json;
using Quill.Engine.Resources;

namespace Quill.Server.Tests;

#pragma warning disable CS0649 // filled by the JSON reader
/// <summary>The room state exactly as the game reads it: public fields, names as on the wire, the game's reader options.</summary>
public sealed class RoomInfo
{
    public int user_id;
    public int room_id;
    public RoomPlayerInfo[]? other;
    public string ip = "";
    public int port;
    public int start_ms;
    public int index;
    public bool isTest;
    public string error = "";
}

public sealed class RoomPlayerInfo
{
    public string name = "";
    public int user_id;
    public int pen;
    public int level;
    public int status;
}
#pragma warning restore CS0649

/// <summary>Something that takes the game's form posts: a backend in this process or one in its own.</summary>
public interface IFormEndpoint
{
    Task<(HttpStatusCode status, string text)> PostAsync(string path, params (string key, string value)[] fields);

    /// <summary>One form post through <paramref name="http"/>: the reply's status and text.</summary>
    static async Task<(HttpStatusCode status, string text)> PostFormAsync(HttpClient http, string path, (string key, string value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.key, f.value)));
        using var response = await http.PostAsync(path, content);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }
}

/// <summary>One device talking to the lobby the way the game does: form posts to /v1?func=NAME.</summary>
public sealed class LobbyClient(IFormEndpoint server, string name, int pen = 1, int level = 3)
{
    public int UserId;
    public RoomInfo? Info;

    public static RoomInfo Parse(string json) =>
        JsonSerializer.Deserialize<RoomInfo>(json, GameResources.JsonOptions) ?? throw new InvalidDataException("null room state");

    public async Task<RoomInfo> Call(string func, params (string key, string value)[] fields)
    {
        var (status, text) = await server.PostAsync("/v1?func=" + func, fields);
        Assert.True(status == HttpStatusCode.OK, $"{func}: {(int)status} {text}");
        var info = Parse(text);
        Assert.NotNull(info.other);
        if (info.user_id != 0)
        {
            UserId = info.user_id;
        }
        Info = info;
        return info;
    }

    private string U => UserId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private string R => (Info?.room_id ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public Task<RoomInfo> Create() => Call("create_room", ("user_id", U), ("name", name), ("pen", pen.ToString()), ("level", level.ToString()));

    public Task<RoomInfo> Join(int roomId) => Call("join_room", ("user_id", U), ("room_id", roomId.ToString()), ("name", name), ("pen", pen.ToString()), ("level", level.ToString()));

    public Task<RoomInfo> Ready(bool ready, int index) => Call("ready_room", ("user_id", U), ("room_id", R), ("is_ready", ready ? "1" : "0"), ("index", index.ToString()));

    public Task<RoomInfo> Query() => Call("query_room_info", ("user_id", U), ("room_id", R));

    public Task<RoomInfo> QueryRoom(int roomId) => Call("query_room_info", ("user_id", U), ("room_id", roomId.ToString()));

    public Task<RoomInfo> Quit() => Call("quit_room", ("user_id", U), ("room_id", R));
}
