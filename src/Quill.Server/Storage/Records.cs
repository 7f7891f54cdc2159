using System.Collections.Immutable;

namespace Quill.Server.Storage;

/// <summary>A player's state in a room, as the game reads it.</summary>
public enum RoomStatus
{
    None = 0,
    Ready = 1,
    InBattle = 2,
}

public sealed record RoomPlayer(int UserId, string Name, int Pen, int Level, RoomStatus Status);

/// <summary>
/// One room. Records are immutable: a change is a new record with <see cref="Version"/> one higher, written with a
/// compare-and-swap so that concurrent requests never lose each other's changes.
/// </summary>
public sealed record RoomRecord(
    int RoomId,
    long Version,
    ImmutableArray<RoomPlayer> Players,
    int Index,
    long BattleStartMs,
    string RelayAddress,
    int RelayPort,
    long CreatedMs)
{
    /// <summary>The relay's number of the room's current battle.</summary>
    public int ForwardRoomId => ForwardId(RoomId, Index);

    public static int ForwardId(int roomId, int index) => roomId * 100 + index % 100;

    public int IndexOf(int userId)
    {
        for (var i = 0; i < Players.Length; i++)
        {
            if (Players[i].UserId == userId)
            {
                return i;
            }
        }
        return -1;
    }

    public RoomRecord Next() => this with { Version = Version + 1 };
}

/// <summary>A running battle as the relay needs it: its number and the user ids that may speak in it.</summary>
public sealed record BattleRecord(int ForwardRoomId, int RoomId, int Index, ImmutableArray<int> UserIds, long StartedMs);

/// <summary>A relay node that a lobby can send battles to, with the number of battles it held when it last announced itself.</summary>
public sealed record RelayNode(string Address, int Port, int Load = 0);

/// <summary>One posted result.</summary>
public sealed record ScoreRecord(string App, string Board, int Week, string Name, int Packed, int Version, int Param, string ParamStr, long AtMs);

/// <summary>A line of a weekly board: a name's best result of the week.</summary>
public sealed record BoardEntry(string Name, int Packed, int Version, int Param, string ParamStr);

public sealed record EventRecord(string App, string Event, string Name, int Param1, int Param2, int Param3, int Param4, string ParamStr, int Version, long AtMs);

public sealed record CheatReport(string App, int Gold, int GoldEver, string Context, string Version, string Name, string DeviceId, string Sign, string ClientAddress, long AtMs);
