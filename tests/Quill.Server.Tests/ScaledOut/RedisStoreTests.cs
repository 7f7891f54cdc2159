using System.Collections.Immutable;
using Microsoft.Extensions.Time.Testing;
using Quill.Server.Storage;
using Quill.Server.Tests.Storage;
using StackExchange.Redis;

namespace Quill.Server.Tests.ScaledOut;

/// <summary>The room-store contract on a real Redis server, each test under a key prefix of its own.</summary>
public sealed class RedisRoomStoreTests : RoomStoreContract
{
    private readonly string _prefix = ExternalServers.NewRedisPrefix();

    protected override IRoomStore Open() => new RedisRoomStore(ExternalServers.Redis, Time, _prefix);

    private static RoomRecord Room(int id) => new(id, 1, [new RoomPlayer(1, "one", 0, 0, RoomStatus.None)], 0, 0, "", 0, 1000);

    [Fact]
    public async Task Of_many_writers_that_read_the_same_version_exactly_one_wins()
    {
        await using var other = new RedisRoomStore(ExternalServers.Redis, Time, _prefix);
        Assert.True(await Store.TryAddRoomAsync(Room(200_001)));
        var read = (await Store.GetRoomAsync(200_001))!;
        var writers = Enumerable.Range(2, 12).Select(u => (u % 2 == 0 ? Store : other).TryReplaceRoomAsync(read,
            read.Next() with { Players = read.Players.Add(new RoomPlayer(u, "p" + u, 0, 0, RoomStatus.None)) }).AsTask());
        Assert.Equal(1, (await Task.WhenAll(writers)).Count(won => won));
        Assert.Equal(2, (await other.GetRoomAsync(200_001))!.Players.Length);
    }

    [Fact]
    public async Task Redis_forgets_silent_players_and_rooms_nobody_polls_by_itself()
    {
        // Lifetimes of seconds, not of a few hundred milliseconds: on a busy machine a touch can come late by most of
        // a second, and the kept room must not lapse in between.
        await using var store = new RedisRoomStore(ExternalServers.Redis, Time, _prefix,
            seenLifetime: TimeSpan.FromSeconds(1.5), roomIdleLifetime: TimeSpan.FromSeconds(2.5));
        Assert.True(await store.TryAddRoomAsync(Room(300_001)));
        Assert.True(await store.TryAddRoomAsync(Room(300_002)));
        Assert.True(await store.TryAddRoomAsync(Room(300_003)));
        await store.TouchAsync(300_001, 1, 5);
        await store.TouchAsync(300_002, 1, 5);
        Assert.Equal(5, await store.LastSeenAsync(300_001, 1));
        var since = System.Diagnostics.Stopwatch.StartNew();

        // The first room keeps being touched and the third polled by its player; a stranger's polls keep nothing.
        var counter = 5;
        while (since.Elapsed < TimeSpan.FromSeconds(3))
        {
            await Task.Delay(250);
            counter++;
            await store.TouchAsync(300_001, 1, counter);
            Assert.NotNull(await store.GetRoomAndTouchAsync(300_003, 1, counter));
            await store.GetRoomAndTouchAsync(300_002, 2, counter);
        }
        Assert.Null(await store.LastSeenAsync(300_002, 1));
        Assert.Null(await store.GetRoomAsync(300_002));
        Assert.Equal([300_001, 300_003], (await store.ListRoomIdsAsync()).Order());
        Assert.Equal(2, await store.CountRoomsAsync());
        Assert.Equal(counter, await store.LastSeenAsync(300_001, 1));
        Assert.Equal(counter, await store.LastSeenAsync(300_003, 1));
    }

    [Fact]
    public async Task Rooms_of_different_prefixes_never_meet()
    {
        await using var neighbour = new RedisRoomStore(ExternalServers.Redis, new FakeTimeProvider(TestServer.Start), ExternalServers.NewRedisPrefix());
        Assert.True(await Store.TryAddRoomAsync(Room(400_001)));
        Assert.True(await neighbour.TryAddRoomAsync(Room(400_001)));
        Assert.Equal(1, await neighbour.CountRoomsAsync());
        await Store.PutBattleAsync(new BattleRecord(40_000_101, 400_001, 1, ImmutableArray.Create(1, 2), 0));
        Assert.Null(await neighbour.GetBattleAsync(40_000_101));
        Assert.Equal(0, await neighbour.CountBattlesAsync());
    }

    [Fact]
    public async Task A_store_on_an_unreachable_server_fails_its_requests_instead_of_hanging()
    {
        await using var dead = new RedisRoomStore("127.0.0.1:1,connectTimeout=300,syncTimeout=500,asyncTimeout=500", Time, _prefix);
        await Assert.ThrowsAnyAsync<RedisException>(async () => await dead.GetRoomAsync(1));
    }
}
