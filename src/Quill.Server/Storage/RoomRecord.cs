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
