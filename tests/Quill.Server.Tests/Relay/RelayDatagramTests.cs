using System.Diagnostics;
using Microsoft.Extensions.DependencyInjection;
using Quill.Server.Hosting;
using Quill.Server.Relay;
using Quill.Server.Storage;

namespace Quill.Server.Tests.Relay;

/// <summary>
/// The relay datagram by datagram over loopback UDP: which datagrams and packages it takes, which it refuses, whom it
/// sends them to, and when it stops listening. Battles are put into the room store directly, as the lobby does.
/// </summary>
public sealed class RelayDatagramTests : IAsyncLifetime
{
    private const int A = 501, B = 502, C = 503, D = 504, E = 505, F = 506;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(5);
    private TestServer _server = null!;
    private int _nextForward = 7700_01;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private ServerCounters Counters => _server.Server.Services.GetRequiredService<ServerCounters>();

    private IRoomStore Rooms => _server.Server.Services.GetRequiredService<IRoomStore>();

    private RelayService Relay => _server.Server.Services.GetRequiredService<RelayService>();

    private long NowMs => _server.Time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Puts a battle of <paramref name="users"/> into the store and returns their devices (not yet speaking).</summary>
    private async Task<List<TestDevice>> Battle(params int[] users)
    {
        var forward = _nextForward;
        _nextForward += 100;
        await Rooms.PutBattleAsync(new BattleRecord(forward, forward / 100, forward % 100, [.. users], NowMs));
        return users.Select(u => new TestDevice(u, forward, _server.Relay)).ToList();
    }

    private static void Until(IEnumerable<TestDevice> devices, Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < Limit, what);
            foreach (var d in devices)
            {
                d.ReceiveWithin(TimeSpan.FromMilliseconds(2));
            }
        }
    }

    /// <summary>The device speaks once and waits for the relay's answer, so the relay knows its address.</summary>
    private static void Speak(TestDevice device)
    {
        var before = device.DatagramsReceived;
        device.Tick();
        Until([device], () => device.DatagramsReceived > before, $"device {device.UserId} was not answered");
    }

    private void UntilDropped(long count)
    {
        var watch = Stopwatch.StartNew();
        while (Counters.DatagramsDroppedTotal < count)
        {
            Assert.True(watch.Elapsed < Limit, $"{count} datagrams were not dropped");
            Thread.Sleep(2);
        }
    }

    /// <summary>Counters move just after the datagrams leave: waits a moment for the value, then checks it.</summary>
    private static void Eventually(Func<long> value, long expected)
    {
        var watch = Stopwatch.StartNew();
        while (value() != expected && watch.Elapsed < TimeSpan.FromSeconds(1))
        {
            Thread.Sleep(2);
        }
        Assert.Equal(expected, value());
    }

    private static void Dispose(List<TestDevice> devices) => devices.ForEach(d => d.Dispose());

    /// <summary>A datagram written field by field: int 4 bytes, short 2, byte arrays as they are (little-endian).</summary>
    private static byte[] Raw(params object[] fields)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        foreach (var f in fields)
        {
            switch (f)
            {
                case int i: w.Write(i); break;
                case short s: w.Write(s); break;
                case byte[] b: w.Write(b); break;
                case IEnumerable<object> many:
                    w.Write(Raw([.. many]));
                    break;
                default: throw new ArgumentException(f.GetType().Name);
            }
        }
        return ms.ToArray();
    }

    private static readonly byte[] Stroke = TestDevice.Drawing(A, 0, 3, 1);

    /// <summary>Datagrams of device A, each broken in one way, each carrying A's own stroke if it were read anyway.</summary>
    private static readonly Dictionary<string, Func<int, byte[]>> Broken = new()
    {
        ["shorter than the header"] = f => Raw(f, A, (short)0),
        ["a negative package count"] = f => Raw(f, A, (short)-1, (short)0),
        ["more packages than a datagram may carry"] = f => Raw(f, A, (short)257, Enumerable.Range(0, 257).Select(i => (object)(short)i),
            (short)0, Enumerable.Range(0, 257).SelectMany(_ => new object[] { (short)Stroke.Length, Stroke })),
        ["an index list cut short"] = f => Raw(f, A, (short)2, (short)0, (short)1),
        ["a negative index"] = f => Raw(f, A, (short)1, (short)-1, (short)0, (short)Stroke.Length, Stroke),
        ["a negative lack count"] = f => Raw(f, A, (short)1, (short)0, (short)-1, (short)Stroke.Length, Stroke),
        ["a lack list longer than allowed"] = f => Raw(f, A, (short)1, (short)0, (short)33, Enumerable.Range(0, 33).Select(i => (object)(short)i),
            (short)Stroke.Length, Stroke),
        ["a lack list cut short"] = f => Raw(f, A, (short)1, (short)0, (short)3, (short)0, (short)1),
        ["a package without its length"] = f => Raw(f, A, (short)1, (short)0, (short)0),
        ["a negative package length"] = f => Raw(f, A, (short)1, (short)0, (short)0, (short)-1, Stroke),
        ["a package longer than the datagram"] = f => Raw(f, A, (short)1, (short)0, (short)0, (short)(Stroke.Length + 1), Stroke),
        ["a byte after the last package"] = f => Raw(f, A, (short)1, (short)0, (short)0, (short)Stroke.Length, Stroke, new byte[] { 0 }),
    };

    public static TheoryData<string> BrokenCases => new(Broken.Keys);

    [Theory]
    [MemberData(nameof(BrokenCases))]
    public async Task A_malformed_datagram_is_dropped_and_counted_unanswered_and_unforwarded_and_the_relay_goes_on(string broken)
    {
        var devices = await Battle(A, B);
        var (a, b) = (devices[0], devices[1]);
        try
        {
            Speak(b);
            var dropped = Counters.DatagramsDroppedTotal;

            a.Send(Broken[broken](a.ForwardRoomId));
            UntilDropped(dropped + 1);
            var next = a.Add(TestDevice.Drawing(A, 1, 2, 9));
            a.Tick();
            Until(devices, () => b.Received.Count == 1 && a.DatagramsReceived >= 1, "the datagram after the broken one was not forwarded");

            Assert.Equal([next], b.Received);
            Assert.Equal(1, a.DatagramsReceived + a.ReceiveWithin(TimeSpan.FromMilliseconds(50)));
            Assert.Equal(dropped + 1, Counters.DatagramsDroppedTotal);
        }
        finally
        {
            Dispose(devices);
        }
    }

    [Fact]
    public async Task Datagrams_at_the_limits_of_the_format_are_taken()
    {
        var devices = await Battle(A, B);
        var (a, b) = (devices[0], devices[1]);
        try
        {
            Speak(b);

            // Only the header: no package and no lack list, answered with the index the relay expects next.
            a.Send(Raw(a.ForwardRoomId, A, (short)0, (short)0));
            Until([a], () => a.DatagramsReceived == 1, "a datagram of only a header was not answered");
            Assert.Equal([0], a.LastLacking);

            // As many packages and lacking indices as a datagram may carry.
            var strokes = Enumerable.Range(0, Datagram.MaxPackages).Select(i => TestDevice.Drawing(A, (short)i, i % 5, (byte)i)).ToList();
            a.Send(Raw(a.ForwardRoomId, A, (short)strokes.Count, strokes.Select((_, i) => (object)(short)i),
                (short)Datagram.MaxLacking, Enumerable.Range(0, Datagram.MaxLacking).Select(i => (object)(short)i),
                strokes.SelectMany(s => new object[] { (short)s.Length, s })));
            Until(devices, () => b.Received.Count == strokes.Count, $"{b.Received.Count} of the full datagram's packages were forwarded");
            Assert.Equal(strokes, b.Received);
        }
        finally
        {
            Dispose(devices);
        }
    }

    public static TheoryData<string, byte[], int, string, short[]> Packages => new()
    {
        // The package at index 0 and a stroke at 1: what player B gets, and what the relay then lacks from A.
        { "an empty stroke of this device", TestDevice.Drawing(A, 0, 0, 0), 0, "both", [2] },
        { "the largest stroke a package may be", TestDevice.Drawing(A, 0, 2043, 7), 0, "both", [2] },
        // Not forwarded, but kept in the numbering: the stroke after it goes on and it is not asked for again.
        { "a package shorter than a stroke's header", [.. TestDevice.Drawing(A, 0, 0, 0)[..8]], 0, "stroke", [2] },
        { "a stroke with a negative point count", PointCount(TestDevice.Drawing(A, 0, 1, 0), -1), 0, "stroke", [2] },
        { "a stroke a byte longer than its points", [.. TestDevice.Drawing(A, 0, 1, 0), 0], 0, "stroke", [2] },
        { "a stroke of another player", TestDevice.Drawing(B, 0, 1, 0), 0, "stroke", [2] },
        { "a package of exactly the size limit that is no stroke", [.. TestDevice.Drawing(A, 0, 2043, 7), 0], 0, "stroke", [2] },
        // Refused: asked for again, and the stroke after it waits for it.
        { "a stroke larger than a package may be", TestDevice.Drawing(A, 0, 2044, 7), 0, "none", [0, 2] },
        // Far ahead: kept up to a limit (the gaps before it are listed), refused past it.
        { "a stroke as far ahead as the relay keeps", TestDevice.Drawing(A, 0, 1, 3), RelayBattle.MaxAhead - 1, "none", [0, 2, 3, 4, 5] },
        { "a stroke further ahead than the relay keeps", TestDevice.Drawing(A, 0, 1, 3), RelayBattle.MaxAhead, "none", [0, 2] },
    };

    private static byte[] PointCount(byte[] stroke, short points)
    {
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(stroke.AsSpan(7), points);
        return stroke;
    }

    [Theory]
    [MemberData(nameof(Packages))]
    public async Task A_package_is_forwarded_only_when_it_is_the_senders_own_stroke_within_the_limits_and_kept_in_the_numbering_unless_refused(
        string name, byte[] package, int index, string forwarded, short[] lacking)
    {
        var devices = await Battle(A, B);
        var (a, b) = (devices[0], devices[1]);
        try
        {
            Speak(b);
            var next = TestDevice.Drawing(A, 9, 2, 4);
            a.Send(TestDevice.Encode(a.ForwardRoomId, A, [(short)index, 1], [package, next], [0]));
            Until([a], () => a.DatagramsReceived == 1, name + ": no answer");
            b.ReceiveWithin(TimeSpan.FromMilliseconds(50));

            Assert.Equal(lacking, a.LastLacking);
            Assert.Equal(forwarded switch { "both" => [package, next], "stroke" => [next], _ => [] }, b.Received);
        }
        finally
        {
            Dispose(devices);
        }
    }

    [Fact]
    public async Task Strokes_go_only_to_the_other_players_of_their_own_battle()
    {
        var first = await Battle(A, B);
        var second = await Battle(C, D);
        var all = first.Concat(second).ToList();
        try
        {
            all.ForEach(Speak);
            var dropped = Counters.DatagramsDroppedTotal;

            // A player of one battle speaking on another battle's number is nobody there.
            using (var astray = new TestDevice(A, second[0].ForwardRoomId, _server.Relay))
            {
                astray.Add(TestDevice.Drawing(A, 0, 2, 2));
                astray.Tick();
                UntilDropped(dropped + 1);
            }
            var stroke = first[0].Add(TestDevice.Drawing(A, 0, 2, 1));
            first[0].Tick();
            var reply = second[0].Add(TestDevice.Drawing(C, 0, 2, 5));
            second[0].Tick();
            Until(all, () => first[1].Received.Count == 1 && second[1].Received.Count == 1, "the strokes were not forwarded");
            all.ForEach(d => d.ReceiveWithin(TimeSpan.FromMilliseconds(20)));

            Assert.Equal([stroke], first[1].Received);
            Assert.Equal([reply], second[1].Received);
            Assert.Empty(first[0].Received);
            Assert.Empty(second[0].Received);
            Assert.Equal(dropped + 1, Counters.DatagramsDroppedTotal);
        }
        finally
        {
            Dispose(all);
        }
    }

    [Fact]
    public async Task A_player_who_has_not_spoken_yet_is_skipped_and_gets_every_stroke_when_it_asks()
    {
        var devices = await Battle(A, B, C);
        var (a, b, c) = (devices[0], devices[1], devices[2]);
        try
        {
            Speak(b);
            var strokes = new[] { a.Add(TestDevice.Drawing(A, 0, 3, 1)), a.Add(TestDevice.Drawing(A, 1, 4, 2)) };
            a.Tick();
            Until([a, b], () => b.Received.Count == 2 && a.DatagramsReceived == 1, "the strokes were not forwarded, or the sender not answered");
            Assert.Equal(0, c.ReceiveWithin(TimeSpan.FromMilliseconds(20)));

            c.Tick();
            Until([c], () => c.Received.Count == 2, "the late player did not get the strokes it asked for");
            Assert.Equal(strokes, c.Received);
            Assert.Equal(strokes, b.Received);
        }
        finally
        {
            Dispose(devices);
        }
    }

    [Fact]
    public async Task Each_stroke_is_forwarded_once_and_a_datagram_that_completes_no_stroke_forwards_nothing()
    {
        var devices = await Battle(A, B);
        var (a, b) = (devices[0], devices[1]);
        try
        {
            Speak(b);
            // One datagram each: a stroke, a package that is no stroke of A's, a stroke larger than a datagram's budget.
            var small = TestDevice.Drawing(A, 0, 3, 1);
            var large = TestDevice.Drawing(A, 2, 300, 2);
            a.Send(TestDevice.Encode(a.ForwardRoomId, A, [0], [small], [0]));
            Until([b], () => b.Received.Count == 1, "the first stroke was not forwarded");
            a.Send(TestDevice.Encode(a.ForwardRoomId, A, [1], [TestDevice.Drawing(B, 1, 3, 1)], [0]));
            a.Send(TestDevice.Encode(a.ForwardRoomId, A, [2], [large], [0]));
            Until([b], () => b.Received.Count == 2, "the large stroke was not forwarded");
            b.ReceiveWithin(TimeSpan.FromMilliseconds(50));

            Assert.Equal([small, large], b.Received);
            // B's own answer and one datagram per stroke.
            Assert.Equal(3, b.DatagramsReceived);
            Eventually(() => Counters.DatagramsForwardedTotal, 2);
        }
        finally
        {
            Dispose(devices);
        }
    }

    [Fact]
    public async Task A_burst_that_makes_more_datagrams_than_one_send_call_takes_reaches_every_player_and_is_counted()
    {
        var devices = await Battle(A, B, C, D, E, F);
        var a = devices[0];
        var others = devices.Skip(1).ToList();
        try
        {
            devices.ForEach(Speak);
            // Each was answered once (the count moves just after the answer leaves).
            Eventually(() => Counters.DatagramsOutTotal, devices.Count);
            var (outBefore, forwardedBefore) = (Counters.DatagramsOutTotal, Counters.DatagramsForwardedTotal);

            // Two of these strokes do not fit one datagram: each goes alone, forty to each of five players. One more
            // after a gap waits, so the sender is answered with the gap.
            var strokes = Enumerable.Range(0, 41).Select(i => TestDevice.Drawing(A, (short)i, 145, (byte)i)).ToList();
            var indices = Enumerable.Range(0, 40).Append(41).Select(i => (short)i).ToList();
            a.Send(TestDevice.Encode(a.ForwardRoomId, A, indices, strokes, [0]));
            Until(devices, () => others.All(o => o.Received.Count == 40) && a.DatagramsReceived == 2, "the burst did not reach everyone");

            Assert.All(others, o => Assert.Equal(strokes[..40], o.Received));
            Assert.Equal([40, 42], a.LastLacking);
            Eventually(() => Counters.DatagramsForwardedTotal - forwardedBefore, 5 * 40);
            Eventually(() => Counters.DatagramsOutTotal - outBefore, 5 * 40 + 1);
        }
        finally
        {
            Dispose(devices);
        }
    }

    [Fact]
    public async Task A_device_is_noted_as_present_at_most_every_five_seconds()
    {
        var devices = await Battle(A, B);
        var (a, b) = (devices[0], devices[1]);
        var room = a.ForwardRoomId / 100;
        try
        {
            Speak(b);
            var start = NowMs;
            // Each step: the clock moves on, A sends a stroke, and once it is forwarded A's last sign of life is read.
            foreach (var (advanceMs, seen) in new (long, long)[] { (0, 0), (4999, 0), (1, 5000), (4999, 5000), (1, 10000) })
            {
                _server.Time.Advance(TimeSpan.FromMilliseconds(advanceMs));
                var count = b.Received.Count;
                a.Add(TestDevice.Drawing(A, 0, 1, 1));
                a.Tick();
                Until([b], () => b.Received.Count > count, "the stroke was not forwarded");
                Assert.Equal(start + seen, await Rooms.LastSeenAsync(room, A));
            }
        }
        finally
        {
            Dispose(devices);
        }
    }

    [Fact]
    public async Task A_battle_unknown_when_a_device_first_spoke_is_looked_up_again_a_second_later()
    {
        var forward = _nextForward;
        using var a = new TestDevice(A, forward, _server.Relay);
        var dropped = Counters.DatagramsDroppedTotal;
        a.Tick();
        UntilDropped(++dropped);
        await Rooms.PutBattleAsync(new BattleRecord(forward, forward / 100, 1, [A, B], NowMs));

        foreach (var advanceMs in new[] { 0, 999 })
        {
            _server.Time.Advance(TimeSpan.FromMilliseconds(advanceMs));
            a.Tick();
            UntilDropped(++dropped);
        }
        _server.Time.Advance(TimeSpan.FromMilliseconds(1));
        a.Tick();
        Until([a], () => a.DatagramsReceived == 1, "the battle was not found a second later");
        Assert.Equal(dropped, Counters.DatagramsDroppedTotal);
    }

    [Fact]
    public async Task Housekeeping_forgets_battles_the_lobby_ended_or_replaced_and_battles_silent_for_too_long()
    {
        var ended = await Battle(A, B);
        var replaced = await Battle(C, D);
        var silent = await Battle(E, F);
        var all = ended.Concat(replaced).Concat(silent).ToList();
        try
        {
            all.ForEach(Speak);
            Assert.Equal(3, Relay.BattleCount);

            await Rooms.RemoveBattleAsync(ended[0].ForwardRoomId);
            // The same number now holds a battle of other players (C and E).
            var again = replaced[0].ForwardRoomId;
            await Rooms.PutBattleAsync(new BattleRecord(again, again / 100, again % 100, [C, E], NowMs + 1));
            await Relay.HousekeepAsync();
            Assert.Equal(1, Relay.BattleCount);

            // A device of the ended battle is not heard; in the replacing battle D is nobody, E a player.
            var dropped = Counters.DatagramsDroppedTotal;
            ended[0].Tick();
            replaced[1].Tick();
            UntilDropped(dropped + 2);
            using var e = new TestDevice(E, again, _server.Relay);
            var stroke = replaced[0].Add(TestDevice.Drawing(C, 0, 2, 2));
            e.Tick();
            replaced[0].Tick();
            Until([e], () => e.Received.Count == 1, "the replacing battle did not forward the stroke");
            Assert.Equal([stroke], e.Received);
            Assert.Empty(replaced[1].Received);

            // Silence: kept at exactly the limit, forgotten a moment after; the replacing battle spoke a second later.
            _server.Time.Advance(TimeSpan.FromSeconds(1));
            replaced[0].Add(TestDevice.Drawing(C, 1, 2, 3));
            replaced[0].Tick();
            Until([e], () => e.Received.Count == 2, "the replacing battle did not forward the second stroke");
            var silence = _server.Server.Services.GetRequiredService<BackendOptions>().RelayBattleSilence;
            _server.Time.Advance(silence - TimeSpan.FromSeconds(1));
            await Relay.HousekeepAsync();
            Assert.Equal(2, Relay.BattleCount);
            _server.Time.Advance(TimeSpan.FromMilliseconds(1));
            await Relay.HousekeepAsync();
            Assert.Equal(1, Relay.BattleCount);
        }
        finally
        {
            Dispose(all);
        }
    }
}
