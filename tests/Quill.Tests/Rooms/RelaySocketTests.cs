using System.Net;
using System.Net.Sockets;
using Quill.Rooms;

namespace Quill.Tests.Rooms;

public sealed class RelaySocketTests : TestWorld
{
    [Fact]
    public void The_socket_takes_only_the_relays_datagrams_and_goes_on_after_garbage()
    {
        using var relay = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        relay.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        using var stranger = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        stranger.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var net = NetMgr.Instance;
        var relayAt = (IPEndPoint)relay.LocalEndPoint!;
        Assert.True(net.Start("127.0.0.1", relayAt.Port));
        try
        {
            // the device speaks first: the relay learns its address from it
            net.SendMessage(new MsgInfo { room_id = 1, user_id = 7 }.ToBytes());
            var buffer = new byte[2048];
            EndPoint device = new IPEndPoint(IPAddress.Any, 0);
            relay.ReceiveTimeout = 5000;
            relay.ReceiveFrom(buffer, ref device);

            var forged = new MsgInfo { room_id = 1, user_id = 99 };
            forged.bytes_indexs.Add(0);
            forged.msg_bytes.Add(new DrawInfo(99, 0, DrawInfo.Skip, []).ToBytes());
            stranger.SendTo(forged.ToBytes(), device);
            relay.SendTo([1, 2, 3], device);
            var real = new MsgInfo { room_id = 1, user_id = 0 };
            real.lost_indexs.Add(0);
            relay.SendTo(real.ToBytes(), device);

            var got = new List<MsgInfo>();
            var deadline = DateTime.UtcNow.AddSeconds(5);
            while (got.Count == 0 && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(10);
                got.AddRange(net.GetBytesIEnumerable());
            }
            Thread.Sleep(50);
            got.AddRange(net.GetBytesIEnumerable());

            var only = Assert.Single(got);
            Assert.Equal([0], only.lost_indexs);
            Assert.Contains(Logged, l => l.message.Contains("dropped 1 datagrams that did not come from the relay"));
            Assert.Contains(Logged, l => l.message.Contains("dropped 1 datagrams that were not relay datagrams"));
        }
        finally
        {
            net.OnDestroy();
        }
        Assert.False(net.IsOpen);
    }

    [Theory]
    [InlineData("relay.example", 4000)]
    [InlineData("::1", 4000)]
    [InlineData("127.0.0.1", 0)]
    [InlineData("127.0.0.1", 70000)]
    public void A_relay_address_that_is_not_an_ipv4_address_and_port_opens_nothing(string ip, int port)
    {
        Assert.False(NetMgr.Instance.Start(ip, port));
        Assert.False(NetMgr.Instance.IsOpen);
        Assert.NotEmpty(Errors);
    }

    [Fact]
    public void A_package_that_does_not_decode_is_logged_and_the_next_one_still_arrives()
    {
        var got = new List<int>();
        var relay = MsgController.Instance;
        relay.OnCreate(7, 100, p => got.Add(((DrawInfo)p).action), "127.0.0.1", 9, isTest: false);
        try
        {
            relay.OnReceiveMsg(0, [1, 2, 3]);
            relay.OnReceiveMsg(1, new DrawInfo(8, 0, DrawInfo.Clear, []).ToBytes());
            Assert.Equal([DrawInfo.Clear], got);
            Assert.Contains(Logged, l => l.message.StartsWith("dropped package 0", StringComparison.Ordinal));
        }
        finally
        {
            relay.OnDestroy();
        }
    }
}
