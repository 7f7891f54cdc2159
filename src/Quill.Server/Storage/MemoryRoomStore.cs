using System.Collections.Concurrent;

namespace Quill.Server.Storage;

/// <summary>The room state of one process, in memory.</summary>
public sealed class MemoryRoomStore(TimeProvider time) : IRoomStore
{
    private readonly ConcurrentDictionary<int, RoomRecord> _rooms = new();
    private readonly ConcurrentDictionary<long, long> _seen = new();
    private readonly ConcurrentDictionary<int, int> _userRooms = new();
    private readonly ConcurrentDictionary<int, BattleRecord> _battles = new();
    private readonly ConcurrentDictionary<(string address, int port), (RelayNode node, DateTimeOffset until)> _relays = new();

    private static long SeenKey(int roomId, int userId) => ((long)roomId << 32) | (uint)userId;

    public ValueTask<RoomRecord?> GetRoomAsync(int roomId, CancellationToken ct = default) =>
        ValueTask.FromResult(_rooms.TryGetValue(roomId, out var r) ? r : null);

    public ValueTask<RoomRecord?> GetRoomAndTouchAsync(int roomId, int userId, long nowMs, CancellationToken ct = default)
    {
        if (!_rooms.TryGetValue(roomId, out var room))
        {
            return ValueTask.FromResult<RoomRecord?>(null);
        }
        if (room.IndexOf(userId) >= 0)
        {
            _seen[SeenKey(roomId, userId)] = nowMs;
        }
        return ValueTask.FromResult<RoomRecord?>(room);
    }

    public ValueTask<bool> TryAddRoomAsync(RoomRecord room, CancellationToken ct = default) =>
        ValueTask.FromResult(_rooms.TryAdd(room.RoomId, room));

    public ValueTask<bool> TryReplaceRoomAsync(RoomRecord current, RoomRecord next, CancellationToken ct = default)
    {
        if (current.RoomId != next.RoomId)
        {
            throw new ArgumentException("a room keeps its number");
        }
        // Only the stored instance is swapped out, so a concurrent replacement in between makes this one fail.
        return ValueTask.FromResult(_rooms.TryGetValue(current.RoomId, out var stored)
            && stored.Version == current.Version
            && _rooms.TryUpdate(current.RoomId, next, stored));
    }

    public ValueTask<bool> TryRemoveRoomAsync(RoomRecord current, CancellationToken ct = default)
    {
        if (!_rooms.TryGetValue(current.RoomId, out var stored) || stored.Version != current.Version)
        {
            return ValueTask.FromResult(false);
        }
        return ValueTask.FromResult(_rooms.TryRemove(new KeyValuePair<int, RoomRecord>(current.RoomId, stored)));
    }

    public ValueTask<IReadOnlyList<int>> ListRoomIdsAsync(CancellationToken ct = default) =>
        ValueTask.FromResult<IReadOnlyList<int>>(_rooms.Keys.ToArray());

    public ValueTask<int> CountRoomsAsync(CancellationToken ct = default) => ValueTask.FromResult(_rooms.Count);

    public ValueTask TouchAsync(int roomId, int userId, long nowMs, CancellationToken ct = default)
    {
        _seen[SeenKey(roomId, userId)] = nowMs;
        return ValueTask.CompletedTask;
    }

    public ValueTask<long?> LastSeenAsync(int roomId, int userId, CancellationToken ct = default) =>
        ValueTask.FromResult(_seen.TryGetValue(SeenKey(roomId, userId), out var ms) ? ms : (long?)null);

    public ValueTask ForgetSeenAsync(int roomId, int userId, CancellationToken ct = default)
    {
        _seen.TryRemove(SeenKey(roomId, userId), out _);
        return ValueTask.CompletedTask;
    }

    public ValueTask<int> GetUserRoomAsync(int userId, CancellationToken ct = default) =>
        ValueTask.FromResult(_userRooms.TryGetValue(userId, out var room) ? room : 0);

    public ValueTask SetUserRoomAsync(int userId, int roomId, CancellationToken ct = default)
    {
        if (roomId == 0)
        {
            _userRooms.TryRemove(userId, out _);
        }
        else
        {
            _userRooms[userId] = roomId;
        }
        return ValueTask.CompletedTask;
    }

    public ValueTask PutBattleAsync(BattleRecord battle, CancellationToken ct = default)
    {
        _battles[battle.ForwardRoomId] = battle;
        return ValueTask.CompletedTask;
    }

    public ValueTask<BattleRecord?> GetBattleAsync(int forwardRoomId, CancellationToken ct = default) =>
        ValueTask.FromResult(_battles.TryGetValue(forwardRoomId, out var b) ? b : null);

    public ValueTask RemoveBattleAsync(int forwardRoomId, CancellationToken ct = default)
    {
        _battles.TryRemove(forwardRoomId, out _);
        return ValueTask.CompletedTask;
    }

    public ValueTask<int> CountBattlesAsync(CancellationToken ct = default) => ValueTask.FromResult(_battles.Count);

    public ValueTask PutRelayAsync(RelayNode node, TimeSpan lifetime, CancellationToken ct = default)
    {
        _relays[(node.Address, node.Port)] = (node, time.GetUtcNow() + lifetime);
        return ValueTask.CompletedTask;
    }

    public ValueTask<IReadOnlyList<RelayNode>> ListRelaysAsync(CancellationToken ct = default)
    {
        var now = time.GetUtcNow();
        foreach (var entry in _relays)
        {
            if (entry.Value.until <= now)
            {
                _relays.TryRemove(entry);
            }
        }
        return ValueTask.FromResult<IReadOnlyList<RelayNode>>(_relays.Values.Select(v => v.node)
            .OrderBy(n => n.Address, StringComparer.Ordinal).ThenBy(n => n.Port).ToArray());
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
