using System.Net;
using Quill.Server.Relay;
using Quill.Server.Storage;

namespace Quill.Server.Tests.Relay;

/// <summary>How a battle packs forwards and resends into datagrams, without a socket.</summary>
public sealed class RelayBattlePackingTests
{
    private const int Forward = 4242_01, A = 11, B = 22;

    private sealed class RecordingSink : IDatagramSink
    {
        public readonly List<(short[] indices, int[] lengths, short[] lacking, bool forwarded)> Sent = new();

        public void Send(ReadOnlySpan<byte> datagram, SocketAddress to, bool forwarded)
        {
            var d = new Datagram();
            Assert.True(d.TryParse(datagram));
            Sent.Add((d.Indices[..d.PackageCount], d.PackageLengths[..d.PackageCount], d.Lacking[..d.LackingCount], forwarded));
        }
    }

    private static readonly SocketAddress AddressA = new IPEndPoint(IPAddress.Loopback, 40001).Serialize();
    private static readonly SocketAddress AddressB = new IPEndPoint(IPAddress.Loopback, 40002).Serialize();

    private static void Deliver(RelayBattle battle, byte[] bytes, SocketAddress from, RecordingSink sink)
    {
        var d = new Datagram();
        Assert.True(d.TryParse(bytes));
        battle.Handle(d, bytes, from, 0, sink, out var drop, out _);
        Assert.Equal(RelayDrop.None, drop);
    }

    /// <summary>A battle in which B has spoken and A has sent packages of the given point counts in one datagram.</summary>
    private static (RelayBattle battle, RecordingSink sink) BattleAfterBurst(int[] points)
    {
        var battle = new RelayBattle(new BattleRecord(Forward, 4242, 1, [A, B], 0), 1 << 20, 0);
        var sink = new RecordingSink();
        Deliver(battle, TestDevice.Encode(Forward, B, [], [], []), AddressB, sink);
        var packages = points.Select((n, i) => TestDevice.Drawing(A, (short)i, n, (byte)i)).ToArray();
        Deliver(battle, TestDevice.Encode(Forward, A, Enumerable.Range(0, points.Length).Select(i => (short)i).ToArray(), packages, []), AddressA, sink);
        return (battle, sink);
    }

    [Fact]
    public void A_burst_is_forwarded_in_order_each_package_once_in_datagrams_filled_up_to_the_payload_limit()
    {
        // Packages of 9 to 409 bytes, one of them larger than a datagram's payload on its own.
        int[] points = [100, 20, 150, 0, 200, 3, 270, 60, 60, 60, 5, 130, 90, 0, 0, 180];
        var (_, sink) = BattleAfterBurst(points);

        var forwards = sink.Sent.Where(s => s.forwarded).ToList();
        Assert.Equal(Enumerable.Range(0, points.Length).Select(i => (short)i), forwards.SelectMany(f => f.indices));
        Assert.All(forwards, f => Assert.Empty(f.lacking));
        for (var i = 0; i < forwards.Count; i++)
        {
            var bytes = forwards[i].lengths.Sum();
            Assert.True(bytes <= RelayBattle.MaxPayloadBytes || forwards[i].lengths.Length == 1, $"datagram {i} carries {bytes} bytes");
            if (i + 1 < forwards.Count)
            {
                Assert.True(bytes + forwards[i + 1].lengths[0] > RelayBattle.MaxPayloadBytes, $"datagram {i} had room for the next package");
            }
        }
    }

    [Theory]
    // A full list of five: only those, two of 209 bytes to a datagram.
    [InlineData(new short[] { 2, 4, 6, 8, 10 }, "2,4|6,8|10")]
    // A shorter list ends with the next index expected: what follows goes along while it fits in the last datagram.
    [InlineData(new short[] { 3, 7 }, "3,7")]
    [InlineData(new short[] { 9 }, "9,10")]
    // Listed twice, or beyond what was forwarded: sent once, or not at all.
    [InlineData(new short[] { 5, 5, 40, 12, 15 }, "5,12|15")]
    public void A_lack_list_is_answered_with_the_packages_it_names_packed_into_datagrams_that_carry_the_relays_own_lack_list(short[] lacking, string expected)
    {
        var (battle, sink) = BattleAfterBurst(Enumerable.Repeat(100, 16).ToArray());
        sink.Sent.Clear();

        Deliver(battle, TestDevice.Encode(Forward, B, [], [], lacking), AddressB, sink);

        Assert.All(sink.Sent, s => Assert.False(s.forwarded));
        Assert.All(sink.Sent, s => Assert.Equal(new short[] { 0 }, s.lacking));
        Assert.Equal(expected, string.Join("|", sink.Sent.Select(s => string.Join(",", s.indices))));
    }

    [Theory]
    // Sixteen strokes of 49 bytes: the whole tail after the next index expected goes in the one answer.
    [InlineData(20, new short[] { 10 }, "10,11,12,13,14,15")]
    // Of 137 bytes: four fill the payload exactly and still go together; the tail goes no further than that datagram.
    [InlineData(64, new short[] { 12 }, "12,13,14,15")]
    [InlineData(64, new short[] { 3, 11 }, "3,11,12,13")]
    public void A_lost_tail_goes_again_in_one_answer_as_far_as_the_payload_allows(int points, short[] lacking, string expected)
    {
        var (battle, sink) = BattleAfterBurst(Enumerable.Repeat(points, 16).ToArray());
        sink.Sent.Clear();

        Deliver(battle, TestDevice.Encode(Forward, B, [], [], lacking), AddressB, sink);

        Assert.Equal(expected, string.Join("|", sink.Sent.Select(s => string.Join(",", s.indices))));
    }

    [Theory]
    // 273 + 275 bytes fill a datagram's payload exactly; 275 + 275 are two bytes too many.
    [InlineData(new[] { 132, 133 }, 1)]
    [InlineData(new[] { 133, 133 }, 2)]
    public void Packages_that_fill_the_payload_exactly_share_a_datagram(int[] points, int datagrams)
    {
        var (_, sink) = BattleAfterBurst(points);

        Assert.Equal(datagrams, sink.Sent.Count(s => s.forwarded));
    }

    [Fact]
    public void A_package_sent_again_is_held_once_and_a_battle_takes_packages_up_to_its_byte_budget()
    {
        var stroke = TestDevice.Drawing(A, 0, 10, 1);
        var battle = new RelayBattle(new BattleRecord(Forward, 4242, 1, [A, B], 0), 3 * stroke.Length, 0);
        var sink = new RecordingSink();
        Deliver(battle, TestDevice.Encode(Forward, B, [], [], []), AddressB, sink);
        RelayDrop Send(short index)
        {
            var bytes = TestDevice.Encode(Forward, A, [index], [stroke], []);
            var d = new Datagram();
            Assert.True(d.TryParse(bytes));
            battle.Handle(d, bytes, AddressA, 0, sink, out var drop, out _);
            return drop;
        }

        // Again after it was forwarded, and again while it waits for the gap before it: held once each time.
        Assert.Equal([RelayDrop.None, RelayDrop.None, RelayDrop.None, RelayDrop.None], new[] { Send(0), Send(0), Send(2), Send(2) });
        Assert.Equal(2 * stroke.Length, battle.Bytes);
        // Exactly the budget is taken; past it the package is refused.
        Assert.Equal(RelayDrop.None, Send(1));
        Assert.Equal(RelayDrop.OverBudget, Send(3));
        Assert.Equal(3 * stroke.Length, battle.Bytes);
        Assert.Equal(new short[] { 0, 1, 2 }, sink.Sent.Where(s => s.forwarded).SelectMany(s => s.indices));
    }
}
