using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Quill.Tests.Rooms;

/// <summary>
/// Stands in front of the relay for any number of devices and loses a share of the datagrams both ways. Each device
/// gets a socket of its own towards the relay, so the relay still sees one address per device.
/// </summary>
public sealed class LossyRelayProxy : IDisposable
{
    private readonly Socket _device_side = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly ConcurrentDictionary<IPEndPoint, Socket> _relay_sides = new();
    private readonly IPEndPoint _relay;
    private readonly double _loss;
    private readonly Random _random;
    private readonly CancellationTokenSource _stop = new();
    private int _dropped;
    private int _carried;

    public LossyRelayProxy(IPEndPoint relay, double loss, int seed)
    {
        _relay = relay;
        _loss = loss;
        _random = new Random(seed);
        _device_side.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _ = Task.Run(FromDevices);
    }

    public IPEndPoint EndPoint => (IPEndPoint)_device_side.LocalEndPoint!;

    public int Dropped => _dropped;

    public int Carried => _carried;

    private bool Lose()
    {
        lock (_random)
        {
            var lost = _random.NextDouble() < _loss;
            Interlocked.Increment(ref lost ? ref _dropped : ref _carried);
            return lost;
        }
    }

    private async Task FromDevices()
    {
        var buffer = new byte[65536];
        while (!_stop.IsCancellationRequested)
        {
            SocketReceiveFromResult r;
            try
            {
                r = await _device_side.ReceiveFromAsync(buffer, SocketFlags.None, new IPEndPoint(IPAddress.Any, 0), _stop.Token);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException)
            {
                continue;
            }
            var device = (IPEndPoint)r.RemoteEndPoint;
            var relaySide = _relay_sides.GetOrAdd(device, d =>
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                _ = Task.Run(() => FromRelay(s, d));
                return s;
            });
            if (!Lose())
            {
                await relaySide.SendToAsync(buffer.AsMemory(0, r.ReceivedBytes), SocketFlags.None, _relay);
            }
        }
    }

    private async Task FromRelay(Socket relaySide, IPEndPoint device)
    {
        var buffer = new byte[65536];
        while (!_stop.IsCancellationRequested)
        {
            SocketReceiveFromResult r;
            try
            {
                r = await relaySide.ReceiveFromAsync(buffer, SocketFlags.None, new IPEndPoint(IPAddress.Any, 0), _stop.Token);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException)
            {
                continue;
            }
            if (!Lose())
            {
                await _device_side.SendToAsync(buffer.AsMemory(0, r.ReceivedBytes), SocketFlags.None, device);
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _device_side.Dispose();
        foreach (var s in _relay_sides.Values)
        {
            s.Dispose();
        }
    }
}
