using Quill.Drawing;
using Quill.Engine.Logging;
using Quill.Round;
using Quill.Shell;

namespace Quill.Rooms;

/// <summary>
/// The stroke relay of one room battle: ties the UDP socket to the datagram layer, sends the local player's drawing
/// events at each tick, hands received events to the roster, and notices when the relay falls silent.
/// </summary>
public sealed class MsgController : Singleton<MsgController>, IRoomRelay
{
    /// <summary>Own packages leave at most this often.</summary>
    public const float TickSeconds = 2f;

    /// <summary>After this long without a datagram from the relay the battle is given up on this device.</summary>
    public const float SilenceSeconds = 20f;

    /// <summary>The most points one stroke package carries; longer strokes are thinned evenly.</summary>
    public const int MaxStrokePoints = 4000;

    /// <summary>How often the last burst of a device that leaves a battle early is sent.</summary>
    public const int LeaveRepeats = 3;

    private NetClient? _client;
    private Action<IRemotePackage>? _onReceivePackageOK;
    private bool _test;
    private float x;
    private float _silent_seconds;
    private bool _silence_reported;
    private readonly List<byte[]> _received = new();

    /// <summary>Raised once per battle when the relay stayed silent for <see cref="SilenceSeconds"/>.</summary>
    public static event Action? RelaySilent;

    public NetClient? Client => _client;

    public bool IsTest => _test;

    public float SilentSeconds => _silent_seconds;

    /// <summary>Every package of the battle handed on by the relay, in order.</summary>
    public IReadOnlyList<byte[]> ReceivedPackages => _received;

    public void OnCreate(IGameRoom room, Action<IRemotePackage> receiver)
    {
        if (room is not RoomInfo info)
        {
            throw new ArgumentException("a room battle needs the lobby's room state", nameof(room));
        }
        OnCreate(info.user_id, info.GetForwardRoomId(), receiver, info.ip, info.port, info.isTest);
    }

    public void OnCreate(int user_id, int room_id, Action<IRemotePackage> callback, string ip, int port, bool isTest)
    {
        OnDestroy();
        _received.Clear();
        _test = isTest;
        _silent_seconds = 0;
        _silence_reported = false;
        if (isTest)
        {
            return;
        }
        _onReceivePackageOK = callback;
        var net = NetMgr.Instance;
        if (!net.Start(ip, port))
        {
            Develop.Error("the battle runs without the relay: it could not be reached at " + ip + ":" + port);
        }
        _client = new NetClient(user_id, room_id, OnReceiveMsg, bytes => net.SendMsg?.Invoke(bytes));
        // the first datagram goes out at once, so that the relay knows this device before its first stroke
        x = TickSeconds;
    }

    public void OnDrawing(int user_id, int keep_time, int action, List<Point> points)
    {
        if (_test || _client == null)
        {
            return;
        }
        var info = new DrawInfo(user_id, (byte)(keep_time & 0xFF), (short)action, Thin(points));
        _client.AddToSendList(info);
    }

    public void OnUpdate(float deltaTime)
    {
        var client = _client;
        if (_test || client == null)
        {
            return;
        }
        try
        {
            var received = NetMgr.Instance.GetBytesIEnumerable();
            if (received.Count > 0)
            {
                _silent_seconds = 0;
            }
            foreach (var msg in received)
            {
                try
                {
                    client.OnReceive(msg);
                }
                catch (Exception e)
                {
                    Develop.Exception(e);
                }
            }
            x += deltaTime;
            if (x > TickSeconds)
            {
                x = 0;
                // every call sends one datagram and makes progress through the queue
                while (!client.SendLostMsg())
                {
                }
            }
        }
        catch (Exception e)
        {
            Develop.Exception(e);
        }
        _silent_seconds += deltaTime;
        if (_silent_seconds >= SilenceSeconds && !_silence_reported)
        {
            _silence_reported = true;
            Develop.Warning("no datagram from the relay for {0} s", (int)_silent_seconds);
            RelaySilent?.Invoke();
        }
    }

    /// <summary>One forwarded package, in order: decoded and handed to the roster; a malformed one is logged and dropped.</summary>
    public void OnReceiveMsg(short index, byte[] bytes)
    {
        DrawInfo info;
        try
        {
            info = DrawInfo.GenFromBytes(bytes);
        }
        catch (FormatException e)
        {
            Develop.Warning("dropped package {0}: {1}", index, e.Message);
            return;
        }
        _received.Add(bytes);
        try
        {
            _onReceivePackageOK?.Invoke(info);
        }
        catch (Exception e)
        {
            Develop.Exception(e);
        }
    }

    public void OnDestroy()
    {
        if (_client == null)
        {
            return;
        }
        if (DrawLogic.InstanceOrNull is { IsNetGame: true, DrawingState: not DrawState.End })
        {
            // leaving before the end: the others are told at once, so their game can show it; there is no later tick
            // to repair a loss, so the last burst goes a few times (the relay takes each package once)
            _client.AddToSendList(new DrawInfo(0, 0, DrawInfo.Left, []));
            for (var i = 0; i < LeaveRepeats; i++)
            {
                // everything the relay may still lack: it forwards the marker only after every earlier package
                _client.QueueUnconfirmed();
                while (!_client.SendLostMsg())
                {
                }
            }
        }
        NetMgr.Instance.OnDestroy();
        _client.Detach();
        _client = null;
        _onReceivePackageOK = null;
    }

    protected override void OnDisposeSingleton() => OnDestroy();

    private static Point[] Thin(List<Point> points)
    {
        if (points.Count <= MaxStrokePoints)
        {
            return points.ToArray();
        }
        var thinned = new Point[MaxStrokePoints];
        for (var i = 0; i < MaxStrokePoints; i++)
        {
            thinned[i] = points[(int)((long)i * (points.Count - 1) / (MaxStrokePoints - 1))];
        }
        return thinned;
    }
}
