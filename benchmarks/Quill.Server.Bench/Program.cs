using System.Buffers.Binary;
using System.Collections.Immutable;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Quill.Server;
using Quill.Server.Hosting;
using Quill.Server.Lobby;
using Quill.Server.Storage;

// Load figures of the backend on loopback: relay forwarding and trip time, the relay's own work, memory of open rooms.
// (Lobby load is measured from outside, by benchmarks/server/lobby-load.sh.)
// Usage: dotnet run -c Release --project benchmarks/Quill.Server.Bench -- relay|relay-logic|memory|all [seconds]
var what = args.Length > 0 ? args[0] : "all";
if (what is not ("relay" or "relay-logic" or "memory" or "all"))
{
    Console.Error.WriteLine($"unknown benchmark '{what}': relay, relay-logic, memory or all (lobby load: bash benchmarks/server/lobby-load.sh)");
    return 64;
}
var seconds = args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 5;
var data = Path.Combine(Path.GetTempPath(), "quill-bench-" + Guid.NewGuid().ToString("N"));
await using (var server = await BackendServer.StartAsync(new BackendOptions
{
    DataDirectory = data,
    LobbyPort = 0,
    RelayPort = 0,
    LogToConsole = false,
    RequestsPerMinute = 0,
}))
{
    if (what is "relay" or "all")
    {
        await Bench.Relay(server, seconds);
    }
    if (what is "relay-logic" or "all")
    {
        Bench.RelayLogic();
    }
    if (what is "memory" or "all")
    {
        await Bench.Memory(server);
    }
}
Directory.Delete(data, recursive: true);
return 0;

internal static class Bench
{
    private static string Percentiles(List<double> ms)
    {
        ms.Sort();
        double P(double q) => ms.Count == 0 ? double.NaN : ms[Math.Min(ms.Count - 1, (int)(q * ms.Count))];
        return $"p50 {P(0.5):F3} ms, p99 {P(0.99):F3} ms, max {ms[^1]:F3} ms";
    }

    private static byte[] Datagram(int room, int user, short index, long stamp)
    {
        // One package: a drawing message of 4 points whose bytes carry the send time.
        var package = new byte[9 + 8];
        BinaryPrimitives.WriteInt32LittleEndian(package, user);
        BinaryPrimitives.WriteInt16LittleEndian(package.AsSpan(7), 4);
        BinaryPrimitives.WriteInt64LittleEndian(package.AsSpan(9), stamp);
        var d = new byte[4 + 4 + 2 + 2 + 2 + 2 + package.Length];
        BinaryPrimitives.WriteInt32LittleEndian(d, room);
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(4), user);
        BinaryPrimitives.WriteInt16LittleEndian(d.AsSpan(8), 1);
        BinaryPrimitives.WriteInt16LittleEndian(d.AsSpan(10), index);
        BinaryPrimitives.WriteInt16LittleEndian(d.AsSpan(12), 0);
        BinaryPrimitives.WriteInt16LittleEndian(d.AsSpan(14), (short)package.Length);
        package.CopyTo(d.AsSpan(16));
        return d;
    }

    private static Socket Udp()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return s;
    }

    public static async Task Relay(BackendServer server, double seconds)
    {
        var rooms = server.Services.GetRequiredService<IRoomStore>();
        var counters = server.Services.GetRequiredService<ServerCounters>();
        var relay = new IPEndPoint(IPAddress.Loopback, server.RelayEndPoint.Port);
        const int Battles = 40, Players = 6;
        var senders = new List<(Socket socket, int room, int user)>();
        var receivers = new List<Socket>();
        for (var b = 0; b < Battles; b++)
        {
            var forward = (500_000 + b) * 100 + 1;
            var users = Enumerable.Range(1, Players).Select(u => b * 10 + u).ToImmutableArray();
            await rooms.PutBattleAsync(new BattleRecord(forward, 500_000 + b, 1, users, 0));
            for (var u = 0; u < Players; u++)
            {
                var s = Udp();
                s.ReceiveBufferSize = 64 * 1024;
                // Every device speaks once, so the relay knows where it is.
                s.SendTo(Hello(forward, users[u]), relay);
                if (u == 0)
                {
                    senders.Add((s, forward, users[u]));
                }
                else
                {
                    receivers.Add(s);
                }
            }
        }
        await Task.Delay(200);

        // Throughput: each sender datagram is forwarded to five devices; senders keep a steady rate so the relay's
        // socket never overflows (a lost input would hold back that battle's later packages).
        var nextIndex = new int[Battles];
        foreach (var rate in new[] { 20_000, 30_000, 40_000, 50_000 })
        {
            var outBefore = counters.DatagramsForwardedTotal;
            var watch = Stopwatch.StartNew();
            var sent = 0L;
            var budget = TimeSpan.FromSeconds(seconds);
            var limit = short.MaxValue - 1;
            while (watch.Elapsed < budget)
            {
                var due = (long)(watch.Elapsed.TotalSeconds * rate);
                while (sent < due)
                {
                    var b = (int)(sent % Battles);
                    if (nextIndex[b] >= limit)
                    {
                        break;
                    }
                    var (s, room, user) = senders[b];
                    s.SendTo(Datagram(room, user, (short)nextIndex[b]++, 0), relay);
                    sent++;
                }
                if (nextIndex.All(i => i >= limit))
                {
                    break;
                }
                Thread.SpinWait(50);
            }
            var elapsed = watch.Elapsed.TotalSeconds;
            await Task.Delay(300);
            var forwarded = counters.DatagramsForwardedTotal - outBefore;
            Console.WriteLine($"relay at {rate} inputs/s: {sent / elapsed:F0} datagrams in/s, {forwarded / elapsed:F0} forwarded/s (6-player battles, one relay thread)");
            foreach (var r in receivers)
            {
                Drain(r);
            }
        }

        // Trip time: one sender, one reader, 2,000 stamped packages at 1,000 a second, through the relay and direct.
        var latencyForward = 777_777 * 100 + 1;
        await rooms.PutBattleAsync(new BattleRecord(latencyForward, 777_777, 1, [1, 2], 0));
        using var a = Udp();
        using var reader = Udp();
        a.SendTo(Hello(latencyForward, 1), relay);
        reader.SendTo(Hello(latencyForward, 2), relay);
        await Task.Delay(100);
        Drain(a);
        Drain(reader);
        var viaRelay = Trip(reader, i => a.SendTo(Datagram(latencyForward, 1, (short)i, Stopwatch.GetTimestamp()), relay));
        var direct = Trip(reader, i => a.SendTo(Datagram(latencyForward, 1, (short)i, Stopwatch.GetTimestamp()), reader.LocalEndPoint!));
        Console.WriteLine($"trip through the relay: {Percentiles(viaRelay)}; direct on loopback: {Percentiles(direct)}");
        Console.WriteLine($"relay dropped {counters.DatagramsDroppedTotal} datagrams in all");
    }

    private sealed class NullSink : Quill.Server.Relay.IDatagramSink
    {
        public long Forwarded;

        public void Send(ReadOnlySpan<byte> datagram, SocketAddress to, bool forwarded) => Forwarded += forwarded ? 1 : 0;
    }

    /// <summary>The relay's own work per datagram, without the socket: parse, check, number, assemble five forwards.</summary>
    public static void RelayLogic()
    {
        var users = ImmutableArray.Create(1, 2, 3, 4, 5, 6);
        var sink = new NullSink();
        var parser = new Quill.Server.Relay.Datagram();
        var addresses = users.Select(u => new IPEndPoint(IPAddress.Loopback, 40000 + u).Serialize()).ToArray();
        var total = 0L;
        var watch = Stopwatch.StartNew();
        for (var round = 0; round < 40; round++)
        {
            var battle = new Quill.Server.Relay.RelayBattle(new BattleRecord(101, 1, 1, users, 0), 64 << 20, 0);
            for (var u = 1; u < 6; u++)
            {
                var hello = Hello(101, users[u]);
                parser.TryParse(hello);
                battle.Handle(parser, hello, addresses[u], 0, sink, out _, out _);
            }
            for (short i = 0; i < 30_000; i++)
            {
                var d = Datagram(101, 1, i, i);
                parser.TryParse(d);
                battle.Handle(parser, d, addresses[0], 0, sink, out _, out _);
                total++;
            }
        }
        var elapsed = watch.Elapsed.TotalSeconds;
        Console.WriteLine($"relay logic without sockets: {total / elapsed:F0} datagrams in/s, {sink.Forwarded / elapsed:F0} forwarded/s on one thread");
    }

    private static byte[] Hello(int room, int user)
    {
        var d = new byte[12];
        BinaryPrimitives.WriteInt32LittleEndian(d, room);
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(4), user);
        return d;
    }

    private static void Drain(Socket s)
    {
        var buffer = new byte[65536];
        while (s.Available > 0)
        {
            s.Receive(buffer);
        }
    }

    private static List<double> Trip(Socket reader, Action<int> send)
    {
        var result = new List<double>();
        var buffer = new byte[65536];
        for (var i = 0; i < 2000; i++)
        {
            send(i);
            var deadline = Stopwatch.StartNew();
            while (deadline.ElapsedMilliseconds < 100)
            {
                if (!reader.Poll(1000, SelectMode.SelectRead))
                {
                    continue;
                }
                reader.Receive(buffer);
                int k = BinaryPrimitives.ReadInt16LittleEndian(buffer.AsSpan(8));
                if (k == 0)
                {
                    continue;
                }
                var m = BinaryPrimitives.ReadInt16LittleEndian(buffer.AsSpan(10 + 2 * k));
                var pos = 10 + 2 * k + 2 + 2 * m + 2;
                var stamp = BinaryPrimitives.ReadInt64LittleEndian(buffer.AsSpan(pos + 9));
                result.Add(Stopwatch.GetElapsedTime(stamp).TotalMilliseconds);
                break;
            }
            Thread.Sleep(1);
        }
        return result;
    }

    public static async Task Memory(BackendServer server)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var heapBefore = GC.GetTotalMemory(true);
        var lobby = server.Services.GetRequiredService<LobbyService>();
        var rooms = server.Services.GetRequiredService<IRoomStore>();
        var ids = new List<(int a, int b, int room)>();
        for (var i = 0; i < 1000; i++)
        {
            var created = await lobby.CreateRoomAsync(0, new PlayerCard("host" + i, 1, 5));
            var joined = await lobby.JoinRoomAsync(0, created.Room!.RoomId, new PlayerCard("guest" + i, 2, 6));
            ids.Add((created.UserId, joined.UserId, created.Room.RoomId));
        }
        var relay = new IPEndPoint(IPAddress.Loopback, server.RelayEndPoint.Port);
        var sockets = new List<Socket>();
        for (var i = 0; i < 100; i++)
        {
            var (a, b, room) = ids[i];
            await lobby.ReadyRoomAsync(a, room, true, 0);
            await lobby.ReadyRoomAsync(b, room, true, 0);
            var forward = room * 100 + 1;
            var sa = Udp();
            var sb = Udp();
            sb.SendTo(Hello(forward, b), relay);
            // A whole game's drawing from one device: 300 strokes.
            for (short k = 0; k < 300; k++)
            {
                sa.SendTo(Datagram(forward, a, k, k), relay);
            }
            sockets.Add(sa);
            sockets.Add(sb);
        }
        await Task.Delay(500);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var heap = GC.GetTotalMemory(true);
        var process = Process.GetCurrentProcess();
        process.Refresh();
        Console.WriteLine($"memory with {await rooms.CountRoomsAsync()} open rooms and {await rooms.CountBattlesAsync()} running battles (300 strokes relayed in each): "
            + $"managed heap {(heap - heapBefore) / 1048576.0:F1} MB more ({heap / 1048576.0:F1} MB in all), process working set {process.WorkingSet64 / 1048576.0:F0} MB");
        sockets.ForEach(s => s.Dispose());
    }
}
