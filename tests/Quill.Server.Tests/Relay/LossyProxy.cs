using System.Net;
using System.Net.Sockets;

namespace Quill.Server.Tests.Relay;

/// <summary>
/// A bad network between one device and the relay, on loopback: each datagram in either direction is lost with
/// the given chance, sent twice with another, and held back a random while (so later ones overtake it).
/// </summary>
public sealed class LossyProxy : IDisposable
{
    private readonly Socket _front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Socket _back = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly IPEndPoint _relay;
    private readonly double _loss;
    private readonly double _duplicate;
    private readonly int _maxDelayMs;
    private readonly Random _random;
    private readonly CancellationTokenSource _stop = new();
    private IPEndPoint? _device;
    private long _dropped;
    private long _passed;

    public LossyProxy(IPEndPoint relay, double loss, double duplicate, int maxDelayMs, int seed)
    {
        _relay = relay;
        _loss = loss;
        _duplicate = duplicate;
        _maxDelayMs = maxDelayMs;
        _random = new Random(seed);
        _front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _back.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _ = Pump(_front, toRelay: true);
        _ = Pump(_back, toRelay: false);
    }

    /// <summary>Where the device sends its datagrams.</summary>
    public IPEndPoint FrontEndPoint => (IPEndPoint)_front.LocalEndPoint!;

    public long Dropped => Interlocked.Read(ref _dropped);

    public long Passed => Interlocked.Read(ref _passed);

    private async Task Pump(Socket from, bool toRelay)
    {
        var buffer = new byte[65536];
        while (!_stop.IsCancellationRequested)
        {
            SocketReceiveFromResult r;
            try
            {
                r = await from.ReceiveFromAsync(buffer, new IPEndPoint(IPAddress.Any, 0), _stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            if (toRelay)
            {
                _device = (IPEndPoint)r.RemoteEndPoint;
            }
            var data = buffer.AsSpan(0, r.ReceivedBytes).ToArray();
            int copies;
            int delay1, delay2;
            lock (_random)
            {
                copies = _random.NextDouble() < _loss ? 0 : _random.NextDouble() < _duplicate ? 2 : 1;
                delay1 = _random.Next(_maxDelayMs + 1);
                delay2 = _random.Next(_maxDelayMs + 1);
            }
            if (copies == 0)
            {
                Interlocked.Increment(ref _dropped);
                continue;
            }
            Interlocked.Increment(ref _passed);
            var target = toRelay ? _relay : _device;
            var via = toRelay ? _back : _front;
            if (target == null)
            {
                continue;
            }
            _ = Later(via, data, target, delay1);
            if (copies == 2)
            {
                _ = Later(via, data, target, delay2);
            }
        }
    }

    private async Task Later(Socket via, byte[] data, IPEndPoint to, int delayMs)
    {
        try
        {
            if (delayMs > 0)
            {
                await Task.Delay(delayMs, _stop.Token);
            }
            await via.SendToAsync(data, to, _stop.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _front.Dispose();
        _back.Dispose();
    }
}
