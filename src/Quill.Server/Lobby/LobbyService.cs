using System.Collections.Concurrent;
using System.Collections.Immutable;
using System.Security.Cryptography;
using Quill.Server.Hosting;
using Quill.Server.Storage;

namespace Quill.Server.Lobby;

/// <summary>
/// The room lobby: numbered rooms of up to six players, the move of a room into a battle when everyone is ready,
/// and the departure of players who stopped polling. Each change of a room is a compare-and-swap of the whole
/// record, retried when another request changed it first.
/// </summary>
public sealed class LobbyService(IRoomStore rooms, IDurableStore store, BackendOptions options, RelayDirectory relays, ServerCounters counters, ILogger<LobbyService> log)
{
    public const int MaxPlayers = 6;
    public const int MinRoomNumber = 100_000;
    public const int MaxRoomNumber = 999_999;
    private const int MaxAttempts = 64;
    private const int KnownUsersCap = 200_000;

    private readonly ConcurrentDictionary<int, byte> _knownUsers = new();

    private long NowMs => options.Time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// The caller's user id: the one it sent when this backend issued it, otherwise a new random one (never a
    /// counter, so an id cannot be guessed from another).
    /// </summary>
    public async Task<int> ResolveUserAsync(int claimed, CancellationToken ct = default)
    {
        if (claimed > 0 && (_knownUsers.ContainsKey(claimed) || await store.UserExistsAsync(claimed, ct)))
        {
            Remember(claimed);
            return claimed;
        }
        for (var attempt = 0; attempt < MaxAttempts; attempt++)
        {
            var id = RandomNumberGenerator.GetInt32(1, int.MaxValue);
            if (await store.TryAddUserAsync(id, NowMs, ct))
            {
                Remember(id);
                return id;
            }
        }
        throw new LobbyBusyException("no free user id");
    }

    private void Remember(int userId)
    {
        if (_knownUsers.Count >= KnownUsersCap)
        {
            _knownUsers.Clear();
        }
        _knownUsers.TryAdd(userId, 0);
    }

    public async Task<LobbyReply> CreateRoomAsync(int claimedUser, PlayerCard card, CancellationToken ct = default)
    {
        var user = await ResolveUserAsync(claimedUser, ct);
        await LeavePreviousRoomAsync(user, 0, ct);
        var now = NowMs;
        var player = ImmutableArray.Create(new RoomPlayer(user, card.Name, card.Pen, card.Level, RoomStatus.None));
        for (var attempt = 0; attempt < MaxAttempts; attempt++)
        {
            var room = new RoomRecord(RandomNumberGenerator.GetInt32(MinRoomNumber, MaxRoomNumber + 1), 1, player, 0, 0, "", 0, now);
            if (await rooms.TryAddRoomAsync(room, ct))
            {
                await rooms.TouchAsync(room.RoomId, user, now, ct);
                await rooms.SetUserRoomAsync(user, room.RoomId, ct);
                counters.RoomsCreated();
                log.LogInformation("room {RoomId} created by user {UserId}", room.RoomId, user);
                return new LobbyReply(user, room);
            }
        }
        throw new LobbyBusyException("no free room number");
    }

    public async Task<LobbyReply> JoinRoomAsync(int claimedUser, int roomId, PlayerCard card, CancellationToken ct = default)
    {
        var user = await ResolveUserAsync(claimedUser, ct);
        for (var attempt = 0; attempt < MaxAttempts; attempt++)
        {
            var room = await rooms.GetRoomAsync(roomId, ct);
            if (room == null)
            {
                return new LobbyReply(user, null, LobbyReply.NoRoom);
            }
            RoomRecord next;
            var i = room.IndexOf(user);
            if (i >= 0)
            {
                var p = room.Players[i];
                next = room.Next() with { Players = room.Players.SetItem(i, p with { Name = card.Name, Pen = card.Pen, Level = card.Level }) };
            }
            else if (room.Players.Length >= MaxPlayers)
            {
                return new LobbyReply(user, null, LobbyReply.RoomFull);
            }
            else
            {
                next = room.Next() with { Players = room.Players.Add(new RoomPlayer(user, card.Name, card.Pen, card.Level, RoomStatus.None)) };
            }
            if (await rooms.TryReplaceRoomAsync(room, next, ct))
            {
                await LeavePreviousRoomAsync(user, roomId, ct);
                await rooms.TouchAsync(roomId, user, NowMs, ct);
                await rooms.SetUserRoomAsync(user, roomId, ct);
                log.LogInformation("user {UserId} joined room {RoomId}", user, roomId);
                return new LobbyReply(user, next);
            }
        }
        throw new LobbyBusyException("the room kept changing");
    }

    /// <summary>
    /// Sets the caller's ready state. A player of the running battle keeps <see cref="RoomStatus.InBattle"/> until
    /// it reports an <paramref name="index"/> that has caught up with the battle. When every player is ready (and
    /// there are enough of them) the battle starts.
    /// </summary>
    public async Task<LobbyReply> ReadyRoomAsync(int user, int roomId, bool ready, int index, CancellationToken ct = default)
    {
        for (var attempt = 0; attempt < MaxAttempts; attempt++)
        {
            var room = await rooms.GetRoomAsync(roomId, ct);
            var i = room?.IndexOf(user) ?? -1;
            if (room == null || i < 0)
            {
                return new LobbyReply(user, null);
            }
            var now = NowMs;
            await rooms.TouchAsync(roomId, user, now, ct);
            var p = room.Players[i];
            if (p.Status == RoomStatus.InBattle && index < room.Index)
            {
                return new LobbyReply(user, room);
            }
            var status = ready ? RoomStatus.Ready : RoomStatus.None;
            var players = room.Players.SetItem(i, p with { Status = status });
            var next = room.Next() with { Players = players };
            var starts = players.Length >= options.MinPlayersToStart && players.All(x => x.Status == RoomStatus.Ready);
            RelayNode? relay = null;
            if (starts)
            {
                relay = await relays.PickAsync(ct);
                next = next with
                {
                    Players = players.Select(x => x with { Status = RoomStatus.InBattle }).ToImmutableArray(),
                    Index = room.Index + 1,
                    BattleStartMs = now,
                    RelayAddress = relay?.Address ?? "",
                    RelayPort = relay?.Port ?? 0,
                };
            }
            if (!await rooms.TryReplaceRoomAsync(room, next, ct))
            {
                continue;
            }
            if (starts)
            {
                await StartBattleAsync(room, next, now, ct);
            }
            else if (p.Status == RoomStatus.InBattle)
            {
                await EndBattleWhenLeftAsync(next, ct);
            }
            return new LobbyReply(user, next);
        }
        throw new LobbyBusyException("the room kept changing");
    }

    private async Task StartBattleAsync(RoomRecord before, RoomRecord room, long now, CancellationToken ct)
    {
        if (before.Index > 0)
        {
            await rooms.RemoveBattleAsync(before.ForwardRoomId, ct);
        }
        var users = room.Players.Select(p => p.UserId).ToImmutableArray();
        await rooms.PutBattleAsync(new BattleRecord(room.ForwardRoomId, room.RoomId, room.Index, users, now), ct);
        foreach (var u in users)
        {
            await rooms.TouchAsync(room.RoomId, u, now, ct);
        }
        counters.BattlesStarted();
        if (room.RelayPort == 0)
        {
            log.LogWarning("battle {Index} of room {RoomId} started without a relay: no relay node is known", room.Index, room.RoomId);
        }
        else
        {
            log.LogInformation("battle {Index} of room {RoomId} started with {Players} players", room.Index, room.RoomId, users.Length);
        }
    }

    /// <summary>Once nobody of a room plays its battle any more, the relay forgets the battle.</summary>
    private async Task EndBattleWhenLeftAsync(RoomRecord? room, CancellationToken ct)
    {
        if (room is { Index: > 0 } && room.Players.All(p => p.Status != RoomStatus.InBattle))
        {
            await rooms.RemoveBattleAsync(room.ForwardRoomId, ct);
        }
    }

    public async Task<LobbyReply> QuitRoomAsync(int user, int roomId, CancellationToken ct = default)
    {
        await RemovePlayerAsync(roomId, user, null, ct);
        return new LobbyReply(user, null);
    }

    public async Task<LobbyReply> QueryRoomAsync(int user, int roomId, CancellationToken ct = default)
    {
        var room = await rooms.GetRoomAndTouchAsync(roomId, user, NowMs, ct);
        return new LobbyReply(user, room == null || room.IndexOf(user) < 0 ? null : room);
    }

    private async Task LeavePreviousRoomAsync(int user, int except, CancellationToken ct)
    {
        var previous = await rooms.GetUserRoomAsync(user, ct);
        if (previous != 0 && previous != except)
        {
            await RemovePlayerAsync(previous, user, null, ct);
        }
    }

    /// <summary>
    /// Takes a player out of a room; the room goes when it is empty. With <paramref name="onlyIfSilentSinceMs"/>
    /// the player is only taken out while still unseen since then (the sweep must not remove one who just polled).
    /// </summary>
    private async Task<bool> RemovePlayerAsync(int roomId, int user, long? onlyIfSilentSinceMs, CancellationToken ct)
    {
        for (var attempt = 0; attempt < MaxAttempts; attempt++)
        {
            var room = await rooms.GetRoomAsync(roomId, ct);
            var i = room?.IndexOf(user) ?? -1;
            if (room == null || i < 0)
            {
                return false;
            }
            if (onlyIfSilentSinceMs is { } since && (await rooms.LastSeenAsync(roomId, user, ct) ?? room.CreatedMs) > since)
            {
                return false;
            }
            var players = room.Players.RemoveAt(i);
            var removed = players.IsEmpty
                ? await rooms.TryRemoveRoomAsync(room, ct)
                : await rooms.TryReplaceRoomAsync(room, room.Next() with { Players = players }, ct);
            if (!removed)
            {
                continue;
            }
            await rooms.ForgetSeenAsync(roomId, user, ct);
            if (await rooms.GetUserRoomAsync(user, ct) == roomId)
            {
                await rooms.SetUserRoomAsync(user, 0, ct);
            }
            if (players.IsEmpty)
            {
                if (room.Index > 0)
                {
                    await rooms.RemoveBattleAsync(room.ForwardRoomId, ct);
                }
                log.LogInformation("room {RoomId} closed", roomId);
            }
            else
            {
                await EndBattleWhenLeftAsync(room with { Players = players }, ct);
            }
            return true;
        }
        throw new LobbyBusyException("the room kept changing");
    }

    /// <summary>Takes out every player who has been silent too long; returns how many left.</summary>
    public async Task<int> SweepAsync(CancellationToken ct = default)
    {
        var now = NowMs;
        var gone = 0;
        foreach (var roomId in await rooms.ListRoomIdsAsync(ct))
        {
            var room = await rooms.GetRoomAsync(roomId, ct);
            if (room == null)
            {
                continue;
            }
            foreach (var p in room.Players)
            {
                var timeout = p.Status == RoomStatus.InBattle ? options.BattlePlayerTimeout : options.PlayerTimeout;
                var since = now - (long)timeout.TotalMilliseconds;
                var seen = await rooms.LastSeenAsync(roomId, p.UserId, ct) ?? room.CreatedMs;
                if (seen < since && await RemovePlayerAsync(roomId, p.UserId, since, ct))
                {
                    gone++;
                    log.LogInformation("user {UserId} left room {RoomId} after going silent", p.UserId, roomId);
                }
            }
        }
        return gone;
    }
}
