using Quill.Drawing;
using Quill.Rooms;

namespace Quill.Tests.Rooms;

public sealed class DatagramLayerTests
{
    public static TheoryData<short[], short[], short, short[]> Arrivals => new()
    {
        // arrivals, handed on in order, last index, lacking list
        { [], [], -1, [0] },
        { [0, 1, 3], [0, 1], 1, [2, 4] },
        { [0, 1, 3, 2], [0, 1, 2, 3], 3, [4] },
        { [1, 2], [], -1, [0, 3] },
        { [1, 2, 0], [0, 1, 2], 2, [3] },
        { [0, 0, 1, 1, 0], [0, 1], 1, [2] },
        // seven gaps after the last one handed on: the first five only, not the next expected index
        { [7], [], -1, [0, 1, 2, 3, 4] },
        { [0, 2, 4, 6], [0], 0, [1, 3, 5, 7] },
    };

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void Forwarded_packages_are_handed_on_once_in_order_and_the_gaps_are_listed(short[] arrivals, short[] handed, short last, short[] lacking)
    {
        var got = new List<short>();
        var list = new ReceiveList((i, bytes) =>
        {
            Assert.Equal(i, bytes[0]);
            got.Add(i);
        });
        foreach (var i in arrivals)
        {
            list.AddReceivePackage(i, [(byte)i]);
        }
        var lack = new List<short>();
        list.GetLackList(lack);

        Assert.Equal(handed, got);
        Assert.Equal(last, list.last_package_index);
        Assert.Equal(lacking, lack);
    }

    [Fact]
    public void A_negative_forwarded_index_cannot_be_stored_and_the_datagram_goes_on()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new ReceiveList((_, _) => { }).AddReceivePackage(-1, [1]));

        var got = new List<short>();
        var client = new NetClient(7, 100, (i, _) => got.Add(i), _ => { });
        var msg = new MsgInfo();
        msg.bytes_indexs.AddRange([-3, 0]);
        msg.msg_bytes.AddRange([[1], [2]]);
        client.OnReceive(msg);
        Assert.Equal([0], got);
    }

    [Fact]
    public void A_tick_fills_datagrams_up_to_548_package_bytes_and_never_splits_a_package()
    {
        var sent = new List<MsgInfo>();
        var client = new NetClient(7, 123405, (_, _) => { }, bytes => sent.Add(MsgInfo.FromBytes(bytes)));
        for (var i = 0; i < 3; i++)
        {
            client.AddToSendList(Stroke(300));
        }

        Assert.False(client.SendLostMsg());
        Assert.False(client.SendLostMsg());
        Assert.True(client.SendLostMsg());
        Assert.Equal([[0], [1], [2]], sent.Select(m => m.bytes_indexs.ToArray()));
        Assert.All(sent, m => Assert.Equal((123405, 7), (m.room_id, m.user_id)));

        sent.Clear();
        client.AddToSendList(Stroke(700));
        client.AddToSendList(Stroke(100));
        client.AddToSendList(Stroke(100));
        Assert.False(client.SendLostMsg());
        Assert.True(client.SendLostMsg());
        Assert.Equal([[3], [4, 5]], sent.Select(m => m.bytes_indexs.ToArray()));
        Assert.True(sent.All(m => m.msg_bytes.Sum(b => b.Length) <= NetClient.MaxDatagramPayload || m.msg_bytes.Count == 1));

        // an empty queue still sends a datagram: it carries the lacking list and keeps the relay informed
        sent.Clear();
        Assert.True(client.SendLostMsg());
        Assert.Empty(sent.Single().bytes_indexs);
        Assert.Equal([0], sent.Single().lost_indexs);
    }

    [Fact]
    public void Asked_again_an_own_package_is_queued_once_and_an_index_never_sent_is_dropped()
    {
        var sent = new List<MsgInfo>();
        var client = new NetClient(7, 1, (_, _) => { }, bytes => sent.Add(MsgInfo.FromBytes(bytes)));
        client.AddToSendList(Stroke(10));
        client.AddToSendList(Stroke(10));
        Assert.True(client.SendLostMsg());

        client.SetLostPackage([1]);
        client.SetLostPackage([1, 0]);
        // indices this device never produced must not hold back the queue
        client.SetLostPackage([-4, 999, 2]);
        Assert.Equal([1, 0], client.Queued);
        client.AddToSendList(Stroke(10));

        sent.Clear();
        Assert.True(client.SendLostMsg());
        Assert.Equal([1, 0, 2], sent.Single().bytes_indexs);
    }

    [Fact]
    public void A_lost_tail_goes_again_whole_once_its_burst_is_behind_while_the_latest_burst_counts_as_on_its_way()
    {
        var sent = new List<MsgInfo>();
        var client = new NetClient(7, 1, (_, _) => { }, bytes => sent.Add(MsgInfo.FromBytes(bytes)));
        for (var i = 0; i < 5; i++)
        {
            client.AddToSendList(Stroke(100));
        }
        while (!client.SendLostMsg())
        {
        }
        // the answer to this burst: the relay got 0 only; 1 to 4 may still be on their way
        client.SetLostPackage([1]);
        Assert.Equal([1], client.Queued);
        Assert.True(client.SendLostMsg());

        // a tick later the relay still holds nothing after 0: the whole tail of the earlier burst goes again
        client.SetLostPackage([1]);
        Assert.Equal([1, 2, 3, 4], client.Queued);
        // a full list of five may be five gaps: nothing is inferred from it
        sent.Clear();
        while (!client.SendLostMsg())
        {
        }
        client.SetLostPackage([0, 1, 2, 3, 4]);
        Assert.Equal([0, 1, 2, 3, 4], client.Queued);

        // leaving: everything from the lowest index the relay last lacked goes in the last burst
        while (!client.SendLostMsg())
        {
        }
        client.SetLostPackage([3, 5]);
        client.SendLostMsg();
        client.AddToSendList(Stroke(20));
        client.QueueUnconfirmed();
        Assert.Equal([5, 3, 4], client.Queued);
    }

    [Theory]
    [InlineData(0.0, 0.0, 1)]
    [InlineData(0.2, 0.1, 2)]
    [InlineData(0.4, 0.2, 3)]
    public void Over_a_lossy_reordering_duplicating_link_every_stroke_arrives_once_and_in_order(double loss, double duplicate, int seed)
    {
        var random = new Random(seed);
        var relay = new RelayModel(random, loss, duplicate);
        var a = relay.Join(11);
        var b = relay.Join(22);
        var c = relay.Join(33);
        var drawnByA = new List<byte[]>();
        var drawnByC = new List<byte[]>();
        for (var tick = 0; tick < 400; tick++)
        {
            if (tick < 150 && random.Next(3) == 0)
            {
                var stroke = Stroke(random.Next(0, 120), (byte)tick);
                a.Client.AddToSendList(stroke);
                drawnByA.Add(stroke.ToBytes().AsSpan(0).ToArray());
            }
            if (tick < 150 && random.Next(5) == 0)
            {
                var marker = new DrawInfo(0, 0, (short)(100 + tick % 50), []);
                c.Client.AddToSendList(marker);
                drawnByC.Add(marker.ToBytes());
            }
            relay.Tick();
        }

        // each device's events, stamped with its user id, arrive at every other device complete and in order
        Assert.Equal(drawnByA.Select(d => Stamped(d, 11)), b.From(11).Select(Convert.ToHexString));
        Assert.Equal(drawnByA.Select(d => Stamped(d, 11)), c.From(11).Select(Convert.ToHexString));
        Assert.Equal(drawnByC.Select(d => Stamped(d, 33)), a.From(33).Select(Convert.ToHexString));
        Assert.Empty(a.From(11));
    }

    private static string Stamped(byte[] bytes, int user)
    {
        var copy = bytes.ToArray();
        BitConverter.GetBytes(user).CopyTo(copy, 0);
        return Convert.ToHexString(copy);
    }

    private static DrawInfo Stroke(int packageBytes) => Stroke((packageBytes - DrawInfo.HeaderBytes) / 2, 1);

    private static DrawInfo Stroke(int points, byte seed) =>
        new(0, seed, 0, Enumerable.Range(0, points).Select(i => new Point((byte)(i + seed), (byte)(i * 3))).ToArray());
}
