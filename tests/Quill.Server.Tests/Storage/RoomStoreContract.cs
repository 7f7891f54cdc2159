using System.Collections.Immutable;
using Microsoft.Extensions.Time.Testing;
using Quill.Server.Storage;

namespace Quill.Server.Tests.Storage;

/// <summary>What every room store must do; an implementation's test class derives from this.</summary>
public abstract class RoomStoreContract : IAsyncLifetime
{
    protected FakeTimeProvider Time { get; } = new(TestServer.Start);

    protected IRoomStore Store { get; private set; } = null!;

    protected abstract IRoomStore Open();

    public Task InitializeAsync()
    {
        Store = Open();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await Store.DisposeAsync();

    private static RoomRecord Room(int id, params int[] users) => new(id, 1,
        users.Select(u => new RoomPlayer(u, "p" + u, 1, 2, RoomStatus.None)).ToImmutableArray(), 0, 0, "", 0, 1000);

    [Fact]
    public async Task Rooms_are_added_once_and_replaced_only_from_the_version_that_is_stored()
    {
        var room = Room(123456, 1);
        Assert.True(await Store.TryAddRoomAsync(room));
        Assert.False(await Store.TryAddRoomAsync(Room(123456, 2)));

        var stored = (await Store.GetRoomAsync(123456))!;
        Assert.Equal(room.Players.Select(p => p.UserId), stored.Players.Select(p => p.UserId));
        var next = stored.Next() with { Players = stored.Players.Add(new RoomPlayer(2, "two", 0, 0, RoomStatus.Ready)) };
        Assert.True(await Store.TryReplaceRoomAsync(stored, next));
        // A second writer that read the same version loses.
        Assert.False(await Store.TryReplaceRoomAsync(stored, stored.Next()));
        Assert.False(await Store.TryRemoveRoomAsync(stored));

        var now = (await Store.GetRoomAsync(123456))!;
        Assert.Equal(2, now.Version);
        Assert.Equal([RoomStatus.None, RoomStatus.Ready], now.Players.Select(p => p.Status));
        Assert.Equal([123456], await Store.ListRoomIdsAsync());
        Assert.Equal(1, await Store.CountRoomsAsync());
        Assert.True(await Store.TryRemoveRoomAsync(now));
        Assert.Null(await Store.GetRoomAsync(123456));
    }

    [Fact]
    public async Task A_poll_reads_the_room_and_notes_the_sighting_of_its_own_players_only()
    {
        Assert.True(await Store.TryAddRoomAsync(Room(123457, 1, 2)));

        var polled = await Store.GetRoomAndTouchAsync(123457, 2, 900);
        Assert.Equal([1, 2], polled!.Players.Select(p => p.UserId));
        Assert.Equal(900, await Store.LastSeenAsync(123457, 2));
        Assert.Null(await Store.LastSeenAsync(123457, 1));
        Assert.NotNull(await Store.GetRoomAndTouchAsync(123457, 2, 950));
        Assert.Equal(950, await Store.LastSeenAsync(123457, 2));

        // A stranger reads the room (the lobby tells them they are not in it) and leaves no sighting; a room that is
        // not there gives nothing.
        Assert.Equal(1, (await Store.GetRoomAndTouchAsync(123457, 3, 990))!.Version);
        Assert.Null(await Store.LastSeenAsync(123457, 3));
        Assert.Null(await Store.GetRoomAndTouchAsync(654321, 2, 990));
        Assert.Null(await Store.LastSeenAsync(654321, 2));
    }

    [Fact]
    public async Task Sightings_user_rooms_and_battles_are_kept_until_forgotten()
    {
        Assert.Null(await Store.LastSeenAsync(1, 2));
        await Store.TouchAsync(1, 2, 500);
        await Store.TouchAsync(1, 2, 700);
        Assert.Equal(700, await Store.LastSeenAsync(1, 2));
        Assert.Null(await Store.LastSeenAsync(2, 1));
        await Store.ForgetSeenAsync(1, 2);
        Assert.Null(await Store.LastSeenAsync(1, 2));

        Assert.Equal(0, await Store.GetUserRoomAsync(9));
        await Store.SetUserRoomAsync(9, 555);
        Assert.Equal(555, await Store.GetUserRoomAsync(9));
        await Store.SetUserRoomAsync(9, 0);
        Assert.Equal(0, await Store.GetUserRoomAsync(9));

        var battle = new BattleRecord(55500, 555, 100, [9, 10], 1234);
        await Store.PutBattleAsync(battle);
        var read = (await Store.GetBattleAsync(55500))!;
        Assert.Equal((555, 100, 1234L), (read.RoomId, read.Index, read.StartedMs));
        Assert.Equal([9, 10], read.UserIds.ToArray());
        Assert.Equal(1, await Store.CountBattlesAsync());
        await Store.RemoveBattleAsync(55500);
        Assert.Null(await Store.GetBattleAsync(55500));
    }

    [Fact]
    public async Task Relay_nodes_are_listed_until_their_announcement_runs_out()
    {
        await Store.PutRelayAsync(new RelayNode("10.0.0.2", 9000), TimeSpan.FromSeconds(30));
        await Store.PutRelayAsync(new RelayNode("10.0.0.3", 9000), TimeSpan.FromSeconds(60));
        Assert.Equal(2, (await Store.ListRelaysAsync()).Count);
        Time.Advance(TimeSpan.FromSeconds(45));
        Assert.Equal([new RelayNode("10.0.0.3", 9000)], await Store.ListRelaysAsync());
    }

    [Fact]
    public async Task A_relay_announcing_itself_again_updates_its_load_and_lifetime()
    {
        await Store.PutRelayAsync(new RelayNode("10.0.0.2", 9000, 4), TimeSpan.FromSeconds(30));
        await Store.PutRelayAsync(new RelayNode("10.0.0.2", 9001, 1), TimeSpan.FromSeconds(30));
        Time.Advance(TimeSpan.FromSeconds(20));
        await Store.PutRelayAsync(new RelayNode("10.0.0.2", 9000, 2), TimeSpan.FromSeconds(30));
        Assert.Equal([new RelayNode("10.0.0.2", 9000, 2), new RelayNode("10.0.0.2", 9001, 1)], await Store.ListRelaysAsync());
        Time.Advance(TimeSpan.FromSeconds(20));
        Assert.Equal([new RelayNode("10.0.0.2", 9000, 2)], await Store.ListRelaysAsync());
    }
}

public sealed class MemoryRoomStoreTests : RoomStoreContract
{
    protected override IRoomStore Open() => new MemoryRoomStore(Time);
}
