using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Quill.Server.Hosting;
using Quill.Server.Storage;

namespace Quill.Server.Relay;

/// <summary>
/// The UDP stroke relay: one socket, one receive thread that parses, checks and forwards every datagram, and a
/// housekeeping timer that forgets battles the lobby ended or whose devices went silent. Battles come from the
/// room store, where the lobby puts them when they start.
/// </summary>
public sealed class RelayService(BackendOptions options, IRoomStore rooms, ServerCounters counters, ILogger<RelayService> log) : IHostedService, IDatagramSink, IDisposable
{
    public const long MaxBattleBytes = 4 * 1024 * 1024;
    private static readonly TimeSpan Housekeeping = TimeSpan.FromSeconds(5);
    private const long UnknownBattleRetryMs = 1000;

    private readonly ConcurrentDictionary<int, RelayBattle> _battles = new();
    private readonly ConcurrentDictionary<int, long> _unknownUntil = new();
    private readonly Datagram _datagram = new();
    private Socket? _socket;
    private DatagramBatch? _batch;
    private Thread? _thread;
    private Timer? _timer;
    private volatile bool _stopping;

    public IPEndPoint? EndPoint { get; private set; }

    public int BattleCount => _battles.Count;

    private long NowMs => options.Time.GetUtcNow().ToUnixTimeMilliseconds();

    public Task StartAsync(CancellationToken cancellationToken)
    {
        var socket = new Socket(options.ListenAddress.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        if (options.ListenAddress.AddressFamily == AddressFamily.InterNetworkV6)
        {
            socket.DualMode = true;
        }
        socket.ReceiveBufferSize = 4 * 1024 * 1024;
        socket.SendBufferSize = 4 * 1024 * 1024;
        socket.Bind(new IPEndPoint(options.ListenAddress, options.RelayPort));
        _socket = socket;
        _batch = new DatagramBatch(socket)
        {
            Sent = (forwarded, ok) =>
            {
                if (!ok)
                {
                    return;
                }
                counters.DatagramsOut(1);
                if (forwarded)
                {
                    counters.DatagramForwarded();
                }
            },
        };
        EndPoint = (IPEndPoint)socket.LocalEndPoint!;
        _thread = new Thread(ReceiveLoop) { IsBackground = true, Name = "relay receive", Priority = ThreadPriority.AboveNormal };
        _thread.Start();
        _timer = new Timer(_ => _ = HousekeepAsync(), null, Housekeeping, Housekeeping);
        log.LogInformation("relay listening on udp {EndPoint}", EndPoint);
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        _stopping = true;
        _timer?.Dispose();
        _socket?.Close();
        _thread?.Join(TimeSpan.FromSeconds(2));
        return Task.CompletedTask;
    }

    public void Dispose()
    {
        _timer?.Dispose();
        _socket?.Dispose();
        if (_thread == null || !_thread.IsAlive)
        {
            _batch?.Dispose();
        }
    }

    /// <summary>Queues a datagram of the one being handled; they all leave together when its handling ends.</summary>
    public void Send(ReadOnlySpan<byte> datagram, SocketAddress to, bool forwarded) => _batch!.Add(datagram, to, forwarded);

    private void ReceiveLoop()
    {
        var socket = _socket!;
        var buffer = GC.AllocateUninitializedArray<byte>(65536, pinned: true);
        var from = new SocketAddress(socket.AddressFamily);
        while (!_stopping)
        {
            int length;
            try
            {
                length = socket.ReceiveFrom(buffer, SocketFlags.None, from);
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionReset or SocketError.MessageSize)
            {
                counters.DatagramDropped();
                continue;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }
            counters.DatagramIn();
            try
            {
                Handle(buffer.AsSpan(0, length), from);
                _batch!.Flush();
            }
            catch (Exception e)
            {
                // A fault in one datagram's handling must never stop the relay.
                counters.DatagramDropped();
                log.LogError(e, "relay datagram handling failed");
            }
        }
    }

    /// <summary>Parses, checks and forwards one datagram; returns why it was dropped (None when it was taken).</summary>
    internal RelayDrop Handle(ReadOnlySpan<byte> data, SocketAddress from)
    {
        var d = _datagram;
        if (!d.TryParse(data))
        {
            counters.DatagramDropped();
            return RelayDrop.Malformed;
        }
        var now = NowMs;
        var battle = FindBattle(d.RoomId, now);
        if (battle == null)
        {
            counters.DatagramDropped();
            return RelayDrop.UnknownBattle;
        }
        var present = battle.Handle(d, data, from, now, this, out var drop, out _);
        if (drop is RelayDrop.UnknownUser or RelayDrop.WrongAddress)
        {
            counters.DatagramDropped();
            return drop;
        }
        if (present != 0)
        {
            _ = rooms.TouchAsync(battle.Record.RoomId, present, now);
        }
        return drop;
    }

    private RelayBattle? FindBattle(int forwardRoomId, long now)
    {
        if (_battles.TryGetValue(forwardRoomId, out var battle))
        {
            return battle;
        }
        if (_unknownUntil.TryGetValue(forwardRoomId, out var until) && until > now)
        {
            return null;
        }
        var lookup = rooms.GetBattleAsync(forwardRoomId);
        if (!lookup.IsCompletedSuccessfully)
        {
            // A shared store answers later: the device sends again within two seconds, and by then the battle is here.
            _ = AddWhenFoundAsync(lookup.AsTask(), forwardRoomId);
            _unknownUntil[forwardRoomId] = now + UnknownBattleRetryMs;
            return null;
        }
        var record = lookup.Result;
        if (record == null)
        {
            if (_unknownUntil.Count > 100_000)
            {
                _unknownUntil.Clear();
            }
            _unknownUntil[forwardRoomId] = now + UnknownBattleRetryMs;
            return null;
        }
        return _battles.GetOrAdd(forwardRoomId, _ => new RelayBattle(record, MaxBattleBytes, now));
    }

    private async Task AddWhenFoundAsync(Task<BattleRecord?> lookup, int forwardRoomId)
    {
        try
        {
            var record = await lookup;
            if (record != null)
            {
                _battles.TryAdd(forwardRoomId, new RelayBattle(record, MaxBattleBytes, NowMs));
            }
        }
        catch (Exception e)
        {
            log.LogWarning(e, "relay: looking up battle {ForwardRoomId} failed", forwardRoomId);
        }
    }

    /// <summary>Forgets battles that the lobby ended (or replaced) and battles silent for too long.</summary>
    internal async Task HousekeepAsync()
    {
        try
        {
            var now = NowMs;
            var silence = (long)options.RelayBattleSilence.TotalMilliseconds;
            foreach (var (id, battle) in _battles)
            {
                var record = await rooms.GetBattleAsync(id);
                if (record == null || record.Index != battle.Record.Index || record.StartedMs != battle.Record.StartedMs
                    || now - battle.LastHeardMs > silence)
                {
                    _battles.TryRemove(new KeyValuePair<int, RelayBattle>(id, battle));
                }
            }
            foreach (var (id, until) in _unknownUntil)
            {
                if (until <= now)
                {
                    _unknownUntil.TryRemove(new KeyValuePair<int, long>(id, until));
                }
            }
        }
        catch (Exception e)
        {
            log.LogWarning(e, "relay housekeeping failed");
        }
    }
}
