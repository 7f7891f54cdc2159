using System.Globalization;
using System.Text.Json;
using StackExchange.Redis;

namespace Quill.Server.Storage;

/// <summary>
/// The room state on a Redis server, shared by every lobby and relay node. A room is a hash of its version and its
/// record; every change is a script that compares the version and writes in one step, so two nodes never both win.
/// Redis's own expiry forgets what nobody touches any more: sightings of silent players, rooms nobody polls, the
/// user-to-room hints and battles left behind.
/// </summary>
public sealed class RedisRoomStore : IRoomStore
{
    /// <summary>A sighting outlives every player timeout; after this long without one the player is simply unseen.</summary>
    public static readonly TimeSpan DefaultSeenLifetime = TimeSpan.FromMinutes(15);

    /// <summary>A room that no player has polled or changed for this long is gone.</summary>
    public static readonly TimeSpan DefaultRoomIdleLifetime = TimeSpan.FromHours(1);

    public static readonly TimeSpan BattleLifetime = TimeSpan.FromHours(6);

    private static readonly LuaScript AddRoom = LuaScript.Prepare("""
        if redis.call('EXISTS', @room) == 1 then return 0 end
        redis.call('HSET', @room, 'v', @version, 'd', @data)
        redis.call('PEXPIRE', @room, @ttl)
        redis.call('SADD', @rooms, @id)
        return 1
        """);

    private static readonly LuaScript ReplaceRoom = LuaScript.Prepare("""
        if redis.call('HGET', @room, 'v') ~= @expected then return 0 end
        redis.call('HSET', @room, 'v', @version, 'd', @data)
        redis.call('PEXPIRE', @room, @ttl)
        return 1
        """);

    private static readonly LuaScript RemoveRoom = LuaScript.Prepare("""
        if redis.call('HGET', @room, 'v') ~= @expected then return 0 end
        redis.call('DEL', @room)
        redis.call('SREM', @rooms, @id)
        return 1
        """);

    // Ids of rooms that expired are dropped from the set as they are met.
    private static readonly LuaScript LiveRoomIds = LuaScript.Prepare("""
        local live = {}
        for _, id in ipairs(redis.call('SMEMBERS', @rooms)) do
            if redis.call('EXISTS', @prefix .. id) == 1 then
                live[#live + 1] = id
            else
                redis.call('SREM', @rooms, id)
            end
        end
        return live
        """);

    private static readonly LuaScript Touch = LuaScript.Prepare("""
        redis.call('SET', @seen, @now, 'PX', @seenTtl)
        redis.call('PEXPIRE', @room, @roomTtl)
        return 1
        """);

    // A poll: the room's record, and for one of its players the sighting and the room's idle lifetime as in Touch.
    private static readonly LuaScript GetRoomAndTouch = LuaScript.Prepare("""
        local d = redis.call('HGET', @room, 'd')
        if not d then return false end
        local user = tonumber(@user)
        for _, p in ipairs(cjson.decode(d).Players) do
            if p.UserId == user then
                redis.call('SET', @seen, @now, 'PX', @seenTtl)
                redis.call('PEXPIRE', @room, @roomTtl)
                break
            end
        end
        return d
        """);

    private static readonly LuaScript LiveBattleCount = LuaScript.Prepare("""
        local n = 0
        for _, id in ipairs(redis.call('SMEMBERS', @battles)) do
            if redis.call('EXISTS', @prefix .. id) == 1 then n = n + 1 else redis.call('SREM', @battles, id) end
        end
        return n
        """);

    // Announcements that ran out are dropped together with their loads; the rest come back as member, load pairs.
    private static readonly LuaScript LiveRelays = LuaScript.Prepare("""
        local now = tonumber(@now)
        for _, m in ipairs(redis.call('ZRANGEBYSCORE', @relays, '-inf', now)) do redis.call('HDEL', @loads, m) end
        redis.call('ZREMRANGEBYSCORE', @relays, '-inf', now)
        local out = {}
        for _, m in ipairs(redis.call('ZRANGEBYSCORE', @relays, '(' .. now, '+inf')) do
            out[#out + 1] = m
            out[#out + 1] = redis.call('HGET', @loads, m) or '0'
        end
        return out
        """);

    private readonly ConnectionMultiplexer _redis;
    private readonly IDatabase _db;
    private readonly TimeProvider _time;
    private readonly string _prefix;
    private readonly bool _ownsConnection;
    private readonly TimeSpan _seenLifetime;
    private readonly TimeSpan _roomIdleLifetime;

    public RedisRoomStore(string configuration, TimeProvider time, string keyPrefix = "quill:", TimeSpan? seenLifetime = null, TimeSpan? roomIdleLifetime = null)
        : this(ConnectionMultiplexer.Connect(Configure(configuration)), time, keyPrefix, ownsConnection: true, seenLifetime, roomIdleLifetime)
    {
    }

    public RedisRoomStore(ConnectionMultiplexer redis, TimeProvider time, string keyPrefix = "quill:", bool ownsConnection = false,
        TimeSpan? seenLifetime = null, TimeSpan? roomIdleLifetime = null)
    {
        _redis = redis;
        _db = redis.GetDatabase();
        _time = time;
        _prefix = keyPrefix;
        _ownsConnection = ownsConnection;
        _seenLifetime = seenLifetime ?? DefaultSeenLifetime;
        _roomIdleLifetime = roomIdleLifetime ?? DefaultRoomIdleLifetime;
    }

    private static ConfigurationOptions Configure(string configuration)
    {
        var o = ConfigurationOptions.Parse(configuration);
        o.AbortOnConnectFail = false;
        o.ClientName ??= "quill-server";
        return o;
    }

    /// <summary>Where the store is, without credentials, for logs.</summary>
    public static string Describe(string configuration) =>
        "Redis " + string.Join(",", ConfigurationOptions.Parse(configuration).EndPoints.Select(e => e.ToString()));

    private RedisKey RoomKey(int roomId) => _prefix + "room:" + roomId.ToString(CultureInfo.InvariantCulture);

    private RedisKey RoomsKey => _prefix + "rooms";

    private RedisKey SeenKey(int roomId, int userId) =>
        _prefix + "seen:" + roomId.ToString(CultureInfo.InvariantCulture) + ":" + userId.ToString(CultureInfo.InvariantCulture);

    private RedisKey UserRoomKey(int userId) => _prefix + "user-room:" + userId.ToString(CultureInfo.InvariantCulture);

    private RedisKey BattleKey(int forwardRoomId) => _prefix + "battle:" + forwardRoomId.ToString(CultureInfo.InvariantCulture);

    private RedisKey BattlesKey => _prefix + "battles";

    private RedisKey RelaysKey => _prefix + "relays";

    private RedisKey RelayLoadsKey => _prefix + "relay-loads";

    private static long Ms(TimeSpan t) => (long)t.TotalMilliseconds;

    private static string Version(long v) => v.ToString(CultureInfo.InvariantCulture);

    public async ValueTask<RoomRecord?> GetRoomAsync(int roomId, CancellationToken ct = default)
    {
        var data = await _db.HashGetAsync(RoomKey(roomId), "d");
        return data.IsNullOrEmpty ? null : JsonSerializer.Deserialize<RoomRecord>((string)data!);
    }

    public async ValueTask<RoomRecord?> GetRoomAndTouchAsync(int roomId, int userId, long nowMs, CancellationToken ct = default)
    {
        var data = await _db.ScriptEvaluateAsync(GetRoomAndTouch, new
        {
            room = RoomKey(roomId),
            seen = SeenKey(roomId, userId),
            user = userId,
            now = nowMs,
            seenTtl = Ms(_seenLifetime),
            roomTtl = Ms(_roomIdleLifetime),
        });
        return data.IsNull ? null : JsonSerializer.Deserialize<RoomRecord>((string)data!);
    }

    public async ValueTask<bool> TryAddRoomAsync(RoomRecord room, CancellationToken ct = default) =>
        (int)await _db.ScriptEvaluateAsync(AddRoom, new
        {
            room = RoomKey(room.RoomId),
            rooms = RoomsKey,
            id = room.RoomId,
            version = Version(room.Version),
            data = JsonSerializer.Serialize(room),
            ttl = Ms(_roomIdleLifetime),
        }) == 1;

    public async ValueTask<bool> TryReplaceRoomAsync(RoomRecord current, RoomRecord next, CancellationToken ct = default)
    {
        if (current.RoomId != next.RoomId)
        {
            throw new ArgumentException("a room keeps its number");
        }
        return (int)await _db.ScriptEvaluateAsync(ReplaceRoom, new
        {
            room = RoomKey(current.RoomId),
            expected = Version(current.Version),
            version = Version(next.Version),
            data = JsonSerializer.Serialize(next),
            ttl = Ms(_roomIdleLifetime),
        }) == 1;
    }

    public async ValueTask<bool> TryRemoveRoomAsync(RoomRecord current, CancellationToken ct = default) =>
        (int)await _db.ScriptEvaluateAsync(RemoveRoom, new
        {
            room = RoomKey(current.RoomId),
            rooms = RoomsKey,
            id = current.RoomId,
            expected = Version(current.Version),
        }) == 1;

    public async ValueTask<IReadOnlyList<int>> ListRoomIdsAsync(CancellationToken ct = default)
    {
        var ids = (RedisResult[])(await _db.ScriptEvaluateAsync(LiveRoomIds, new { rooms = RoomsKey, prefix = _prefix + "room:" }))!;
        return ids.Select(id => int.Parse((string)id!, CultureInfo.InvariantCulture)).ToArray();
    }

    public async ValueTask<int> CountRoomsAsync(CancellationToken ct = default) => (await ListRoomIdsAsync(ct)).Count;

    public async ValueTask TouchAsync(int roomId, int userId, long nowMs, CancellationToken ct = default) =>
        await _db.ScriptEvaluateAsync(Touch, new
        {
            seen = SeenKey(roomId, userId),
            room = RoomKey(roomId),
            now = nowMs,
            seenTtl = Ms(_seenLifetime),
            roomTtl = Ms(_roomIdleLifetime),
        });

    public async ValueTask<long?> LastSeenAsync(int roomId, int userId, CancellationToken ct = default)
    {
        var v = await _db.StringGetAsync(SeenKey(roomId, userId));
        return v.IsNullOrEmpty ? null : (long)v;
    }

    public async ValueTask ForgetSeenAsync(int roomId, int userId, CancellationToken ct = default) =>
        await _db.KeyDeleteAsync(SeenKey(roomId, userId));

    public async ValueTask<int> GetUserRoomAsync(int userId, CancellationToken ct = default)
    {
        var v = await _db.StringGetAsync(UserRoomKey(userId));
        return v.IsNullOrEmpty ? 0 : (int)v;
    }

    public async ValueTask SetUserRoomAsync(int userId, int roomId, CancellationToken ct = default)
    {
        if (roomId == 0)
        {
            await _db.KeyDeleteAsync(UserRoomKey(userId));
        }
        else
        {
            await _db.StringSetAsync(UserRoomKey(userId), roomId, _roomIdleLifetime);
        }
    }

    public async ValueTask PutBattleAsync(BattleRecord battle, CancellationToken ct = default)
    {
        var tx = _db.CreateTransaction();
        _ = tx.StringSetAsync(BattleKey(battle.ForwardRoomId), JsonSerializer.Serialize(battle), BattleLifetime);
        _ = tx.SetAddAsync(BattlesKey, battle.ForwardRoomId);
        await tx.ExecuteAsync();
    }

    public async ValueTask<BattleRecord?> GetBattleAsync(int forwardRoomId, CancellationToken ct = default)
    {
        var v = await _db.StringGetAsync(BattleKey(forwardRoomId));
        return v.IsNullOrEmpty ? null : JsonSerializer.Deserialize<BattleRecord>((string)v!);
    }

    public async ValueTask RemoveBattleAsync(int forwardRoomId, CancellationToken ct = default)
    {
        var tx = _db.CreateTransaction();
        _ = tx.KeyDeleteAsync(BattleKey(forwardRoomId));
        _ = tx.SetRemoveAsync(BattlesKey, forwardRoomId);
        await tx.ExecuteAsync();
    }

    public async ValueTask<int> CountBattlesAsync(CancellationToken ct = default) =>
        (int)await _db.ScriptEvaluateAsync(LiveBattleCount, new { battles = BattlesKey, prefix = _prefix + "battle:" });

    private static string Member(RelayNode node) => node.Address + "|" + node.Port.ToString(CultureInfo.InvariantCulture);

    public async ValueTask PutRelayAsync(RelayNode node, TimeSpan lifetime, CancellationToken ct = default)
    {
        var until = (_time.GetUtcNow() + lifetime).ToUnixTimeMilliseconds();
        var tx = _db.CreateTransaction();
        _ = tx.SortedSetAddAsync(RelaysKey, Member(node), until);
        _ = tx.HashSetAsync(RelayLoadsKey, Member(node), node.Load);
        await tx.ExecuteAsync();
    }

    public async ValueTask<IReadOnlyList<RelayNode>> ListRelaysAsync(CancellationToken ct = default)
    {
        var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        var pairs = (RedisResult[])(await _db.ScriptEvaluateAsync(LiveRelays, new { relays = RelaysKey, loads = RelayLoadsKey, now }))!;
        var nodes = new List<RelayNode>(pairs.Length / 2);
        for (var i = 0; i + 1 < pairs.Length; i += 2)
        {
            var m = (string)pairs[i]!;
            var bar = m.LastIndexOf('|');
            nodes.Add(new RelayNode(m[..bar], int.Parse(m[(bar + 1)..], CultureInfo.InvariantCulture), (int)pairs[i + 1]));
        }
        return nodes.OrderBy(n => n.Address, StringComparer.Ordinal).ThenBy(n => n.Port).ToArray();
    }

    public async ValueTask DisposeAsync()
    {
        if (_ownsConnection)
        {
            await _redis.CloseAsync();
            _redis.Dispose();
        }
    }
}
