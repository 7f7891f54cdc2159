using System.Diagnostics;
using System.Net;
using System.Reflection;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Quill.Server.Hosting;
using Quill.Server.Relay;
using Quill.Server.Storage;

namespace Quill.Server.Tests.Relay;

/// <summary>A room store whose battle lookups answer a moment later, as a store shared over the network does; it counts them.</summary>
public class LateBattleLookups : DispatchProxy
{
    public IRoomStore Inner { get; set; } = null!;

    public int BattleLookups;

    protected override object? Invoke(MethodInfo? method, object?[]? args)
    {
        var result = method!.Invoke(Inner, args);
        if (method.Name != nameof(IRoomStore.GetBattleAsync))
        {
            return result;
        }
        Interlocked.Increment(ref BattleLookups);
        return new ValueTask<BattleRecord?>(LaterAsync((ValueTask<BattleRecord?>)result!));
    }

    private static async Task<BattleRecord?> LaterAsync(ValueTask<BattleRecord?> answer)
    {
        await Task.Delay(20);
        return await answer;
    }
}

/// <summary>The relay over a shared room store: battles it learns of late, and how a relay-only node names itself to the lobbies.</summary>
public sealed class RelayStoreTests
{
    private const int A = 601, B = 602;

    private static void Eventually(Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), what);
            Thread.Sleep(2);
        }
    }

    [Fact]
    public async Task A_battle_the_store_names_later_is_taken_at_the_devices_next_datagram_and_an_unknown_one_is_asked_for_once_a_second()
    {
        var time = new FakeTimeProvider(TestServer.Start);
        var store = DispatchProxy.Create<IRoomStore, LateBattleLookups>();
        var lookups = (LateBattleLookups)(object)store;
        lookups.Inner = new MemoryRoomStore(time);
        await using var server = await TestServer.StartAsync(o => o.RoomStoreFactory = _ => store, time: time);
        var counters = server.Server.Services.GetRequiredService<ServerCounters>();
        var relay = server.Server.Services.GetRequiredService<RelayService>();
        const int Forward = 4400_01;
        await store.PutBattleAsync(new BattleRecord(Forward, 4400, 1, [A, B], time.GetUtcNow().ToUnixTimeMilliseconds()));
        using var a = new TestDevice(A, Forward, server.Relay);
        using var lost = new TestDevice(A, Forward + 1, server.Relay);

        // The first datagram finds no battle yet: the answer is on its way.
        a.Tick();
        Eventually(() => counters.DatagramsDroppedTotal == 1 && relay.BattleCount == 1, "the late answer did not bring the battle");
        a.Tick();
        Eventually(() => a.Receive() > 0, "the device's next datagram was not taken");

        // A battle the store does not know: asked for again only after a second.
        var before = lookups.BattleLookups;
        lost.Tick();
        Eventually(() => counters.DatagramsDroppedTotal == 2, "the datagram of an unknown battle was not dropped");
        lost.Tick();
        Eventually(() => counters.DatagramsDroppedTotal == 3, "the datagram of an unknown battle was not dropped");
        Assert.Equal(before + 1, lookups.BattleLookups);
        time.Advance(TimeSpan.FromSeconds(1));
        lost.Tick();
        Eventually(() => counters.DatagramsDroppedTotal == 4, "the datagram of an unknown battle was not dropped");
        Assert.Equal(before + 2, lookups.BattleLookups);
    }

    [Theory]
    [InlineData("10.9.8.7", "10.9.8.7")]
    [InlineData("", "127.0.0.1")]
    public async Task A_relay_only_node_announces_its_public_address_or_else_the_one_it_listens_on(string publicAddress, string announced)
    {
        var time = new FakeTimeProvider(TestServer.Start);
        var shared = new MemoryRoomStore(time);
        await using var relay = await TestServer.StartAsync(o =>
        {
            o.Roles = ServerRoles.Relay;
            o.ListenAddress = IPAddress.Loopback;
            o.RelayPublicAddress = publicAddress;
            o.RoomStoreFactory = _ => shared;
        }, time: time);

        IReadOnlyList<RelayNode> nodes = [];
        var watch = Stopwatch.StartNew();
        while ((nodes = await shared.ListRelaysAsync()).Count == 0)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), "the relay did not announce itself");
            await Task.Delay(5);
        }
        Assert.Equal([new RelayNode(announced, relay.Server.RelayEndPoint.Port, 0)], nodes);
    }
}
