namespace Quill.Server.Storage;

/// <summary>
/// The short-lived state of the lobby and the relay: rooms, when each player was last seen, which room a user was
/// last put in, the running battles and the relay nodes. Nothing here needs to survive a restart. The in-process
/// store is one implementation; a shared one lets several lobby and relay nodes work on the same rooms.
/// </summary>
public interface IRoomStore : IAsyncDisposable
{
    ValueTask<RoomRecord?> GetRoomAsync(int roomId, CancellationToken ct = default);

    /// <summary>
    /// The room, as a player polls it: when <paramref name="userId"/> is one of its players, their sign of life is
    /// noted too (<see cref="TouchAsync"/>), in the same step; a stranger reads it and leaves no sighting.
    /// </summary>
    ValueTask<RoomRecord?> GetRoomAndTouchAsync(int roomId, int userId, long nowMs, CancellationToken ct = default);

    /// <summary>Adds a new room; false when the number is taken.</summary>
    ValueTask<bool> TryAddRoomAsync(RoomRecord room, CancellationToken ct = default);

    /// <summary>Replaces <paramref name="current"/> by <paramref name="next"/> when the stored room is still at current's version.</summary>
    ValueTask<bool> TryReplaceRoomAsync(RoomRecord current, RoomRecord next, CancellationToken ct = default);

    /// <summary>Removes the room when it is still at current's version.</summary>
    ValueTask<bool> TryRemoveRoomAsync(RoomRecord current, CancellationToken ct = default);

    ValueTask<IReadOnlyList<int>> ListRoomIdsAsync(CancellationToken ct = default);

    ValueTask<int> CountRoomsAsync(CancellationToken ct = default);

    /// <summary>Notes that a player of a room gave a sign of life.</summary>
    ValueTask TouchAsync(int roomId, int userId, long nowMs, CancellationToken ct = default);

    /// <summary>When the player was last seen in that room; null when never (or forgotten).</summary>
    ValueTask<long?> LastSeenAsync(int roomId, int userId, CancellationToken ct = default);

    ValueTask ForgetSeenAsync(int roomId, int userId, CancellationToken ct = default);

    /// <summary>The room a user was last put in (0: none); a hint for leaving it when they make or join another.</summary>
    ValueTask<int> GetUserRoomAsync(int userId, CancellationToken ct = default);

    ValueTask SetUserRoomAsync(int userId, int roomId, CancellationToken ct = default);

    ValueTask PutBattleAsync(BattleRecord battle, CancellationToken ct = default);

    ValueTask<BattleRecord?> GetBattleAsync(int forwardRoomId, CancellationToken ct = default);

    ValueTask RemoveBattleAsync(int forwardRoomId, CancellationToken ct = default);

    ValueTask<int> CountBattlesAsync(CancellationToken ct = default);

    /// <summary>
    /// Announces a relay node (known by address and port) with its load for <paramref name="lifetime"/>; nodes
    /// announce themselves again before it ends, and a node that stops doing so drops out of the list.
    /// </summary>
    ValueTask PutRelayAsync(RelayNode node, TimeSpan lifetime, CancellationToken ct = default);

    /// <summary>The relay nodes whose announcement still holds, each with its last announced load.</summary>
    ValueTask<IReadOnlyList<RelayNode>> ListRelaysAsync(CancellationToken ct = default);
}
