using System.Net;
using System.Net.Sockets;
using Quill.Rooms;
using Quill.Server;

namespace Quill.Tests.Rooms;

/// <summary>The real game backend in this process on ephemeral loopback ports, with form posts of other devices.</summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private static readonly HttpClient s_http = new() { Timeout = TimeSpan.FromSeconds(10) };
    private readonly string _folder;

    private LoopbackServer(BackendServer server, string folder)
    {
        Server = server;
        _folder = folder;
    }

    public BackendServer Server { get; }

    /// <summary>The lobby as the game's backend host setting takes it ("http://127.0.0.1:PORT").</summary>
    public string Host => Server.LobbyUri.ToString().TrimEnd('/');

    public static LoopbackServer Start()
    {
        var folder = Directory.CreateTempSubdirectory("quill-backend-").FullName;
        var options = new BackendOptions { DataDirectory = folder, LobbyPort = 0, RelayPort = 0, LogToConsole = false };
        var server = BackendServer.StartAsync(options).GetAwaiter().GetResult();
        return new LoopbackServer(server, folder);
    }

    /// <summary>A lobby request of another device; its reply read as the game reads it.</summary>
    public RoomInfo Post(string func, params (string key, object value)[] fields)
    {
        var form = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.key, Convert.ToString(f.value, System.Globalization.CultureInfo.InvariantCulture)!)));
        using var reply = s_http.PostAsync(Host + "/v1?func=" + func, form).GetAwaiter().GetResult();
        reply.EnsureSuccessStatusCode();
        return RoomInfo.Parse(reply.Content.ReadAsStringAsync().GetAwaiter().GetResult());
    }

    public RoomInfo Join(int room, string name) => Post("join_room", ("user_id", 0), ("room_id", room), ("name", name), ("pen", 1), ("level", 5));

    public RoomInfo Ready(RoomInfo player, bool ready) =>
        Post("ready_room", ("user_id", player.user_id), ("room_id", player.room_id), ("is_ready", ready ? 1 : 0), ("index", player.index));

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// A UDP link in front of the relay that loses datagrams in both directions: the device sends to the link, the link
/// to the relay from a socket of its own, and the relay's answers come back through it.
/// </summary>
public sealed class LossyLink : IDisposable
{
    private readonly Socket _device_side = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Socket _relay_side = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly IPEndPoint _relay;
    private readonly Random _random;
    private readonly CancellationTokenSource _stop = new();
    private IPEndPoint? _device;

    public LossyLink(IPEndPoint relay, double loss, int seed)
    {
        _relay = relay;
        Loss = loss;
        _random = new Random(seed);
        _device_side.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _relay_side.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _ = Task.Run(() => Pump(_device_side, true));
        _ = Task.Run(() => Pump(_relay_side, false));
    }

    /// <summary>The fraction of datagrams lost; 1 cuts the link.</summary>
    public double Loss { get; set; }

    public IPEndPoint EndPoint => (IPEndPoint)_device_side.LocalEndPoint!;

    public int Carried;
    public int Dropped;

    private async Task Pump(Socket from, bool towardsRelay)
    {
        var buffer = new byte[65536];
        EndPoint any = new IPEndPoint(IPAddress.Any, 0);
        while (!_stop.IsCancellationRequested)
        {
            SocketReceiveFromResult r;
            try
            {
                r = await from.ReceiveFromAsync(buffer, SocketFlags.None, any, _stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                if (_stop.IsCancellationRequested)
                {
                    return;
                }
                continue;
            }
            if (towardsRelay)
            {
                _device = (IPEndPoint)r.RemoteEndPoint;
            }
            bool drop;
            lock (_random)
            {
                drop = _random.NextDouble() < Loss;
            }
            if (drop)
            {
                Interlocked.Increment(ref Dropped);
                continue;
            }
            Interlocked.Increment(ref Carried);
            var to = towardsRelay ? _relay : _device;
            if (to != null)
            {
                try
                {
                    await (towardsRelay ? _relay_side : _device_side).SendToAsync(buffer.AsMemory(0, r.ReceivedBytes), SocketFlags.None, to);
                }
                catch (SocketException)
                {
                }
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _device_side.Dispose();
        _relay_side.Dispose();
    }
}

/// <summary>Another device of the battle on the game's own datagram layer: what it receives, and strokes it sends.</summary>
public sealed class RelayPeer : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly IPEndPoint _relay;
    private readonly List<byte[]> _received = new();
    private DateTime _next_tick;

    public RelayPeer(int user_id, int forward_room_id, IPEndPoint relay)
    {
        _relay = relay;
        _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Client = new NetClient(user_id, forward_room_id, (_, bytes) => { lock (_received) { _received.Add(bytes); } },
            bytes => _socket.SendTo(bytes, _relay));
    }

    public NetClient Client { get; }

    public List<DrawInfo> Received
    {
        get
        {
            lock (_received)
            {
                return _received.Select(DrawInfo.GenFromBytes).ToList();
            }
        }
    }

    /// <summary>Takes what arrived and, every 100 ms of real time, sends a burst as a device's tick would.</summary>
    public void Pump()
    {
        var buffer = new byte[65536];
        while (_socket.Available > 0)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            var n = _socket.ReceiveFrom(buffer, ref from);
            Client.OnReceive(MsgInfo.FromBytes(buffer.AsSpan(0, n)));
        }
        if (DateTime.UtcNow >= _next_tick)
        {
            _next_tick = DateTime.UtcNow.AddMilliseconds(100);
            while (!Client.SendLostMsg())
            {
            }
        }
    }

    public void Dispose() => _socket.Dispose();
}
