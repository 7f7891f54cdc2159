using System.Net;
using System.Net.Sockets;
using Quill.Engine.Hosting;
using Quill.Engine.Logging;

namespace Quill.Rooms;

/// <summary>
/// The battle's UDP endpoint: sends datagrams to the relay and receives on a background receive loop, taking only
/// datagrams from the relay's address and port. Decoded datagrams wait in a queue for the main thread.
/// </summary>
public sealed class NetMgr
{
    private static readonly Lazy<NetMgr> s_instance = new(() => new NetMgr());

    private readonly Queue<MsgInfo> _msg_list = new();
    private Socket? _client;
    private IPEndPoint? _server_endpoint;
    private CancellationTokenSource? _stop;
    private int _foreign;
    private int _undecodable;

    public static NetMgr Instance => s_instance.Value;

    /// <summary>The send function for the datagram layer; null while closed.</summary>
    public Action<byte[]>? SendMsg { get; private set; }

    public bool IsOpen => _client != null;

    /// <summary>The relay as this socket sees it (after the host's <see cref="IRelayRoute"/>).</summary>
    public IPEndPoint? ServerEndPoint => _server_endpoint;

    public IPEndPoint? LocalEndPoint => _client?.LocalEndPoint as IPEndPoint;

    /// <summary>Opens a socket on any local port towards the relay; false when the address is not a literal IPv4 address.</summary>
    public bool Start(string server_ip, int server_port)
    {
        OnDestroy();
        if (!IPAddress.TryParse(server_ip, out var address) || address.AddressFamily != AddressFamily.InterNetwork
            || server_port <= 0 || server_port > 65535)
        {
            Develop.ErrorF("the relay address {0}:{1} is not an IPv4 address and port", server_ip, server_port);
            return false;
        }
        var relay = new IPEndPoint(address, server_port);
        relay = GameHost.CurrentService<IRelayRoute>()?.Route(relay) ?? relay;
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.IsLoopback(relay.Address) ? IPAddress.Loopback : IPAddress.Any, 0));
        }
        catch (SocketException e)
        {
            socket.Dispose();
            Develop.Exception(e);
            return false;
        }
        lock (_msg_list)
        {
            _msg_list.Clear();
        }
        _foreign = 0;
        _undecodable = 0;
        _client = socket;
        _server_endpoint = relay;
        _stop = new CancellationTokenSource();
        SendMsg = SendMessage;
        var token = _stop.Token;
        _ = Task.Run(() => ReceiveLoop(socket, relay, token), CancellationToken.None);
        return true;
    }

    /// <summary>Sends one datagram to the relay; a failed send is not reported (the layer resends).</summary>
    public void SendMessage(byte[] bytes)
    {
        var socket = _client;
        var relay = _server_endpoint;
        if (socket == null || relay == null)
        {
            return;
        }
        try
        {
            var pending = socket.SendToAsync(bytes, SocketFlags.None, relay);
            if (!pending.IsCompleted)
            {
                _ = pending.ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }

    /// <summary>Takes every queued datagram, in arrival order.</summary>
    public List<MsgInfo> GetBytesIEnumerable()
    {
        var drained = new List<MsgInfo>();
        lock (_msg_list)
        {
            while (_msg_list.Count > 0)
            {
                drained.Add(_msg_list.Dequeue());
            }
        }
        ReportDropped();
        return drained;
    }

    /// <summary>Closes the socket; the receive loop ends with it.</summary>
    public void OnDestroy()
    {
        ReportDropped();
        SendMsg = null;
        _stop?.Cancel();
        _stop = null;
        _client?.Dispose();
        _client = null;
        _server_endpoint = null;
    }

    private async Task ReceiveLoop(Socket socket, IPEndPoint relay, CancellationToken token)
    {
        var buffer = new byte[65536];
        EndPoint any = new IPEndPoint(IPAddress.Any, 0);
        while (!token.IsCancellationRequested)
        {
            SocketReceiveFromResult result;
            try
            {
                result = await socket.ReceiveFromAsync(buffer, SocketFlags.None, any, token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (SocketException)
            {
                // an ICMP error of an earlier send (the relay is not up yet or the network is down): keep listening
                if (token.IsCancellationRequested)
                {
                    return;
                }
                continue;
            }
            if (!relay.Equals(result.RemoteEndPoint))
            {
                Interlocked.Increment(ref _foreign);
                continue;
            }
            MsgInfo msg;
            try
            {
                msg = MsgInfo.FromBytes(buffer.AsSpan(0, result.ReceivedBytes));
            }
            catch (FormatException)
            {
                Interlocked.Increment(ref _undecodable);
                continue;
            }
            lock (_msg_list)
            {
                if (token.IsCancellationRequested)
                {
                    return;
                }
                _msg_list.Enqueue(msg);
            }
        }
    }

    private void ReportDropped()
    {
        var foreign = Interlocked.Exchange(ref _foreign, 0);
        var undecodable = Interlocked.Exchange(ref _undecodable, 0);
        if (foreign > 0)
        {
            Develop.Warning("dropped {0} datagrams that did not come from the relay", foreign);
        }
        if (undecodable > 0)
        {
            Develop.Warning("dropped {0} datagrams that were not relay datagrams", undecodable);
        }
    }
}
