using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Quill.Server.Hosting;

namespace Quill.Server.Tests.Relay;

public sealed class RelayTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private ServerCounters Counters => _server.Server.Services.GetRequiredService<ServerCounters>();

    /// <summary>Makes a room of <paramref name="players"/>, readies everyone and returns the battle's devices (not yet speaking).</summary>
    private async Task<List<TestDevice>> StartBattle(int players)
    {
        var clients = Enumerable.Range(0, players).Select(i => new LobbyClient(_server, "P" + i)).ToList();
        var room = (await clients[0].Create()).room_id;
        foreach (var c in clients.Skip(1))
        {
            await c.Join(room);
        }
        RoomInfo? last = null;
        foreach (var c in clients)
        {
            last = await c.Ready(true, 0);
        }
        Assert.Equal(1, last!.index);
        var relay = new IPEndPoint(IPAddress.Parse(last.ip), last.port);
        var forward = last.room_id * 100 + last.index % 100;
        return clients.Select(c => new TestDevice(c.UserId, forward, relay)).ToList();
    }

    private static void Pump(IEnumerable<TestDevice> devices, Func<bool> done, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < limit, "the exchange did not finish in time");
            foreach (var d in devices)
            {
                d.ReceiveWithin(TimeSpan.FromMilliseconds(2));
            }
        }
    }

    [Fact]
    public async Task Packages_are_forwarded_to_the_other_devices_numbered_from_0_in_arrival_order()
    {
        var devices = await StartBattle(3);
        var (a, b, c) = (devices[0], devices[1], devices[2]);
        try
        {
            foreach (var d in devices)
            {
                d.Tick();
            }
            Pump(devices, () => devices.All(d => d.DatagramsReceived >= 1), TimeSpan.FromSeconds(5));
            Assert.All(devices, d => Assert.Equal([0], d.LastLacking));

            var a0 = a.Add(TestDevice.Drawing(a.UserId, 0, 3, 1));
            var a1 = a.Add(TestDevice.Drawing(a.UserId, 1, 0, 0));
            a.Tick();
            Pump(devices, () => b.Received.Count == 2 && c.Received.Count == 2, TimeSpan.FromSeconds(5));
            var c0 = c.Add(TestDevice.Drawing(c.UserId, 103, 0, 0));
            c.Tick();
            Pump(devices, () => b.Received.Count == 3 && a.Received.Count == 1, TimeSpan.FromSeconds(5));

            Assert.Equal([a0, a1, c0], b.Received);
            Assert.Equal([a0, a1], c.Received);
            Assert.Equal([c0], a.Received);
        }
        finally
        {
            devices.ForEach(d => d.Dispose());
        }
    }

    [Fact]
    public async Task A_package_after_a_gap_waits_for_the_gap_and_the_relay_lists_what_it_lacks()
    {
        var devices = await StartBattle(2);
        var (a, b) = (devices[0], devices[1]);
        try
        {
            b.Tick();
            var p0 = TestDevice.Drawing(a.UserId, 0, 2, 7);
            var p1 = TestDevice.Drawing(a.UserId, 0, 2, 9);
            var p3 = TestDevice.Drawing(a.UserId, 0, 2, 11);
            a.Send(TestDevice.Encode(a.ForwardRoomId, a.UserId, [1, 3], [p1, p3], [0]));
            Pump([a], () => a.DatagramsReceived >= 1, TimeSpan.FromSeconds(5));
            Assert.Equal([0, 2, 4], a.LastLacking);
            b.ReceiveWithin(TimeSpan.FromMilliseconds(50));
            Assert.Empty(b.Received);

            a.Send(TestDevice.Encode(a.ForwardRoomId, a.UserId, [0], [p0], [0]));
            Pump(devices, () => b.Received.Count == 2 && a.DatagramsReceived >= 2, TimeSpan.FromSeconds(5));
            Assert.Equal([p0, p1], b.Received);
            Assert.Equal([2, 4], a.LastLacking);

            // What the device lists as lacking is sent again.
            b.Send(TestDevice.Encode(b.ForwardRoomId, b.UserId, [], [], [0, 1]));
            var before = b.DatagramsReceived;
            Pump([b], () => b.DatagramsReceived > before, TimeSpan.FromSeconds(5));
            Assert.Equal([p0, p1], b.Received);
        }
        finally
        {
            devices.ForEach(d => d.Dispose());
        }
    }

    [Fact]
    public async Task Strangers_wrong_addresses_foreign_packages_and_garbage_are_dropped_and_counted()
    {
        var devices = await StartBattle(2);
        var (a, b) = (devices[0], devices[1]);
        using var impostor = new TestDevice(a.UserId, a.ForwardRoomId, a.Relay);
        using var stranger = new TestDevice(12345, a.ForwardRoomId, a.Relay);
        using var lost = new TestDevice(a.UserId, a.ForwardRoomId + 1, a.Relay);
        try
        {
            a.Tick();
            b.Tick();
            Pump(devices, () => a.DatagramsReceived >= 1 && b.DatagramsReceived >= 1, TimeSpan.FromSeconds(5));
            var droppedBefore = Counters.DatagramsDroppedTotal;

            // The address that spoke first for a user id keeps it.
            impostor.Add(TestDevice.Drawing(a.UserId, 0, 1, 1));
            impostor.Tick();
            stranger.Add(TestDevice.Drawing(12345, 0, 1, 1));
            stranger.Tick();
            lost.Add(TestDevice.Drawing(a.UserId, 0, 1, 1));
            lost.Tick();
            a.Send([1, 2, 3]);
            a.Send(TestDevice.Encode(a.ForwardRoomId, a.UserId, [0], [[1, 2, 3, 4]], []));
            // A package that claims another sender is never forwarded, and not asked for again.
            a.Add(TestDevice.Drawing(b.UserId, 0, 1, 1));
            var real = a.Add(TestDevice.Drawing(a.UserId, 0, 1, 5));
            a.Tick();

            Pump(devices, () => b.Received.Count == 1, TimeSpan.FromSeconds(5));
            Assert.Equal([real], b.Received);
            // Answers that only name the next index are spaced out: the device's next tick gets one.
            var waited = Stopwatch.StartNew();
            while (!a.LastLacking.SequenceEqual(new short[] { 2 }))
            {
                Assert.True(waited.Elapsed < TimeSpan.FromSeconds(5));
                a.Tick();
                a.ReceiveWithin(TimeSpan.FromMilliseconds(50));
            }
            var deadline = Stopwatch.StartNew();
            while (Counters.DatagramsDroppedTotal < droppedBefore + 4 && deadline.Elapsed < TimeSpan.FromSeconds(5))
            {
                await Task.Delay(10);
            }
            Assert.Equal(droppedBefore + 4, Counters.DatagramsDroppedTotal);
            Assert.Equal(0, impostor.ReceiveWithin(TimeSpan.FromMilliseconds(50)));
            Assert.Equal(0, stranger.Receive() + lost.Receive());
        }
        finally
        {
            devices.ForEach(d => d.Dispose());
        }
    }

    [Fact]
    public async Task Under_20_percent_loss_with_reordering_and_duplicates_every_package_arrives_once_and_in_order()
    {
        var devices = await StartBattle(4);
        var proxies = devices.Select((d, i) => new LossyProxy(d.Relay, loss: 0.2, duplicate: 0.1, maxDelayMs: 25, seed: 17 + i)).ToList();
        for (var i = 0; i < devices.Count; i++)
        {
            devices[i].Relay = proxies[i].FrontEndPoint;
        }
        var random = new Random(5);
        var sent = devices.ToDictionary(d => d.UserId, _ => new List<byte[]>());
        const int PerDevice = 60;
        try
        {
            var watch = Stopwatch.StartNew();
            var tick = Stopwatch.StartNew();
            bool Done() => devices.All(d => d.Received.Count == (devices.Count - 1) * PerDevice);
            while (!Done())
            {
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "the lossy exchange did not finish in time: "
                    + string.Join(", ", devices.Select(d => d.Received.Count)));
                if (tick.ElapsedMilliseconds >= 20)
                {
                    tick.Restart();
                    foreach (var d in devices)
                    {
                        if (sent[d.UserId].Count < PerDevice)
                        {
                            // Now and then a stroke longer than one datagram's budget.
                            var points = random.Next(10) == 0 ? 300 : random.Next(0, 60);
                            sent[d.UserId].Add(d.Add(TestDevice.Drawing(d.UserId, 0, points, (byte)random.Next(256))));
                        }
                        d.Tick();
                    }
                }
                foreach (var d in devices)
                {
                    d.ReceiveWithin(TimeSpan.FromMilliseconds(1));
                }
            }
            foreach (var d in devices)
            {
                foreach (var other in devices.Where(o => o != d))
                {
                    var fromOther = d.Received.Where(p => BinaryPrimitives.ReadInt32LittleEndian(p) == other.UserId).ToList();
                    Assert.Equal(sent[other.UserId], fromOther);
                }
            }
            Assert.True(proxies.Sum(p => p.Dropped) > 0);
        }
        finally
        {
            proxies.ForEach(p => p.Dispose());
            devices.ForEach(d => d.Dispose());
        }
    }

    [Fact]
    public async Task Relay_traffic_counts_as_a_sign_of_life_for_the_lobby()
    {
        var devices = await StartBattle(2);
        try
        {
            var rooms = _server.Server.Services.GetRequiredService<Quill.Server.Storage.IRoomStore>();
            var room = devices[0].ForwardRoomId / 100;
            _server.Time.Advance(TimeSpan.FromMinutes(1));
            devices[0].Tick();
            var watch = Stopwatch.StartNew();
            while (await rooms.LastSeenAsync(room, devices[0].UserId) != _server.Time.GetUtcNow().ToUnixTimeMilliseconds())
            {
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), "the relay did not report the device");
                await Task.Delay(10);
            }
        }
        finally
        {
            devices.ForEach(d => d.Dispose());
        }
    }
}
