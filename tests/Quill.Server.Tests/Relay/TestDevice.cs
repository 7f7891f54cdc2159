using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Quill.Server.Tests.Relay;

/// <summary>
/// One device's side of the datagram exchange, written from the game's rules: own packages numbered from 0 and
/// sent at each tick (at most 548 package bytes a datagram unless one package is longer), forwarded packages stored
/// by the relay's numbering and handed on in order, and lacking indices asked for in every datagram.
/// </summary>
public sealed class TestDevice : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly List<byte[]> _own = new();
    private readonly List<short> _queue = new();
    private readonly List<byte[]?> _slots = new();
    private int _last = -1;
    private readonly byte[] _buffer = new byte[65536];

    public TestDevice(int userId, int forwardRoomId, IPEndPoint relay)
    {
        UserId = userId;
        ForwardRoomId = forwardRoomId;
        Relay = relay;
        _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
    }

    public int UserId { get; }

    public int ForwardRoomId { get; }

    public IPEndPoint Relay { get; set; }

    public IPEndPoint LocalEndPoint => (IPEndPoint)_socket.LocalEndPoint!;

    /// <summary>Forwarded packages in the order they were handed on.</summary>
    public List<byte[]> Received { get; } = new();

    public int DatagramsReceived { get; private set; }

    /// <summary>A drawing message of this device: user id, keep time, action, points.</summary>
    public static byte[] Drawing(int userId, short action, int points, byte seed)
    {
        var bytes = new byte[9 + 2 * points];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, userId);
        bytes[4] = (byte)(points % 256);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(5), action);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(7), (short)points);
        for (var i = 0; i < 2 * points; i++)
        {
            bytes[9 + i] = (byte)(seed + i);
        }
        return bytes;
    }

    public byte[] Add(byte[] package)
    {
        _own.Add(package);
        _queue.Add((short)(_own.Count - 1));
        return package;
    }

    /// <summary>One tick: datagrams until the send queue is empty.</summary>
    public void Tick()
    {
        while (!SendOne())
        {
        }
    }

    private bool SendOne()
    {
        var indices = new List<short>();
        var packages = new List<byte[]>();
        var total = 0;
        var remains = false;
        while (_queue.Count > 0)
        {
            var index = _queue[0];
            if (index < 0 || index >= _own.Count)
            {
                _queue.RemoveAt(0);
                continue;
            }
            var p = _own[index];
            total += p.Length;
            if (packages.Count > 0 && total > 548)
            {
                remains = true;
                break;
            }
            indices.Add(index);
            packages.Add(p);
            _queue.RemoveAt(0);
        }
        Send(Encode(ForwardRoomId, UserId, indices, packages, LackList()));
        return !remains;
    }

    public void Send(byte[] datagram) => _socket.SendTo(datagram, Relay);

    public static byte[] Encode(int room, int user, IReadOnlyList<short> indices, IReadOnlyList<byte[]> packages, IReadOnlyList<short> lacking)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(room);
        w.Write(user);
        w.Write((short)indices.Count);
        foreach (var i in indices)
        {
            w.Write(i);
        }
        w.Write((short)lacking.Count);
        foreach (var i in lacking)
        {
            w.Write(i);
        }
        foreach (var p in packages)
        {
            w.Write((short)p.Length);
            w.Write(p);
        }
        return ms.ToArray();
    }

    public List<short> LackList()
    {
        var list = new List<short>();
        var i = _last + 1;
        for (; i < _slots.Count; i++)
        {
            if (_slots[i] == null)
            {
                list.Add((short)i);
                if (list.Count == 5)
                {
                    return list;
                }
            }
        }
        if (list.Count <= 4)
        {
            list.Add((short)_slots.Count);
        }
        return list;
    }

    /// <summary>Takes every datagram waiting on the socket; returns how many.</summary>
    public int Receive()
    {
        var n = 0;
        while (_socket.Available > 0)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            var length = _socket.ReceiveFrom(_buffer, ref from);
            n++;
            DatagramsReceived++;
            Take(_buffer.AsSpan(0, length));
        }
        return n;
    }

    /// <summary>Waits up to <paramref name="timeout"/> for at least one datagram.</summary>
    public int ReceiveWithin(TimeSpan timeout)
    {
        if (_socket.Poll((int)timeout.TotalMicroseconds, SelectMode.SelectRead))
        {
            return Receive();
        }
        return 0;
    }

    private void Take(ReadOnlySpan<byte> d)
    {
        var pos = 8;
        int k = BinaryPrimitives.ReadInt16LittleEndian(d[pos..]);
        pos += 2;
        var indices = new short[k];
        for (var i = 0; i < k; i++, pos += 2)
        {
            indices[i] = BinaryPrimitives.ReadInt16LittleEndian(d[pos..]);
        }
        int m = BinaryPrimitives.ReadInt16LittleEndian(d[pos..]);
        pos += 2;
        var lacking = new short[m];
        for (var i = 0; i < m; i++, pos += 2)
        {
            lacking[i] = BinaryPrimitives.ReadInt16LittleEndian(d[pos..]);
        }
        for (var i = 0; i < k; i++)
        {
            int length = BinaryPrimitives.ReadInt16LittleEndian(d[pos..]);
            pos += 2;
            Store(indices[i], d.Slice(pos, length).ToArray());
            pos += length;
        }
        foreach (var l in lacking)
        {
            // An index this device never made (the relay's "next expected") is not queued.
            if (l >= 0 && l < _own.Count && !_queue.Contains(l))
            {
                _queue.Add(l);
            }
        }
        LastLacking = lacking;
    }

    public short[] LastLacking { get; private set; } = [];

    private void Store(int index, byte[] bytes)
    {
        while (_slots.Count <= index)
        {
            _slots.Add(null);
        }
        _slots[index] = bytes;
        if (index != _last + 1)
        {
            return;
        }
        while (_last + 1 < _slots.Count && _slots[_last + 1] != null)
        {
            _last++;
            Received.Add(_slots[_last]!);
        }
    }

    public void Dispose() => _socket.Dispose();
}
