using System.Text.Json;
using Quill.Round;

namespace Quill.Rooms;

/// <summary>
/// The lobby's answer to every request: this device's user id, the room and its players, and for a battle the
/// relay's address, the battle number and how long ago the backend started it.
/// </summary>
public sealed class RoomInfo : IGameRoom
{
    /// <summary>The most players a room holds (the roster makes at most six).</summary>
    public const int MaxPlayers = 6;

    private static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

    public int user_id;
    public int room_id;
    public List<RoomPlayerInfo> other = new();
    public string ip = "";
    public int port;
    public int start_ms;
    public int index;
    public bool isTest;

    /// <summary>Why the backend refused a request ("room_full", "no_room", …); empty when it did not say.</summary>
    public string error = "";

    /// <summary>Reads a reply; a reply that is not a room state object throws <see cref="JsonException"/>.</summary>
    public static RoomInfo Parse(string json)
    {
        var info = JsonSerializer.Deserialize<RoomInfo>(json, s_json) ?? throw new JsonException("the reply is null");
        info.other ??= new List<RoomPlayerInfo>();
        info.ip ??= "";
        info.error ??= "";
        if (info.other.Count > MaxPlayers)
        {
            throw new JsonException($"a room of {info.other.Count} players (at most {MaxPlayers})");
        }
        foreach (var p in info.other)
        {
            if (p == null)
            {
                throw new JsonException("an empty player entry");
            }
            p.name ??= "";
        }
        return info;
    }

    /// <summary>The seed of the battle's shared random sequence.</summary>
    public int GetRandom() => room_id + index;

    /// <summary>The room number the relay uses for this battle.</summary>
    public int GetForwardRoomId() => room_id * 100 + index % 100;

    /// <summary>The highest level in the room, kept within the game's levels (a foreign value cannot break the word pools).</summary>
    public int GetMaxLevel()
    {
        var max = 1;
        foreach (var p in other)
        {
            max = Math.Max(max, p.level);
        }
        var top = GlobalConfig.GetInstance().max_level;
        return top > 0 ? Math.Min(max, top) : max;
    }

    Random IGameRoom.GetRandom() => new(GetRandom());

    IReadOnlyList<IRoomMember> IGameRoom.Members => other;

    int IGameRoom.LocalUserId => user_id;
}
