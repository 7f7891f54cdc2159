using System.Net;
using Quill.Server.Storage;

namespace Quill.Server.Relay;

/// <summary>Why a datagram or a package was not taken.</summary>
public enum RelayDrop
{
    None,
    Malformed,
    UnknownBattle,
    UnknownUser,
    WrongAddress,
    ForeignPackage,
    OverBudget,
}

/// <summary>
/// One battle on the relay. Each device's packages are taken in the device's own numbering and, once every
/// earlier one has arrived, forwarded to each other device under that device's own numbering, from 0 without gaps.
/// Every datagram of a device is answered with what it lists as lacking and with the device's indices the relay
/// still lacks. A battle is used by the relay's receive loop only, so it needs no lock.
/// </summary>
public sealed class RelayBattle
{
    public const int MaxPayloadBytes = 548;
    public const int MaxPackageBytes = 4096;
    public const int MaxAhead = 1024;
    public const int LackListSize = 5;
    public const long AnswerIntervalMs = 200;

    private readonly Peer[] _peers;
    private readonly int[] _outStart;
    private readonly long _maxBytes;
    private readonly byte[] _buffer = new byte[Datagram.HeaderBytes + 2 * Datagram.MaxPackages + 2 * LackListSize + 2 + MaxPayloadBytes + MaxPackageBytes + 2 * Datagram.MaxPackages];
    private readonly short[] _indices = new short[Datagram.MaxPackages];
    private readonly List<byte[]> _packages = new(16);
    private readonly short[] _lack = new short[LackListSize];
    // The datagram being packed: _count packages of _total bytes in _indices and _packages.
    private int _count;
    private int _total;
    private long _bytes;

    public RelayBattle(BattleRecord record, long maxBytes, long nowMs)
    {
        Record = record;
        _maxBytes = maxBytes;
        _peers = record.UserIds.Select(u => new Peer(u)).ToArray();
        _outStart = new int[_peers.Length];
        LastHeardMs = nowMs;
    }

    public BattleRecord Record { get; }

    public int ForwardRoomId => Record.ForwardRoomId;

    public long LastHeardMs { get; private set; }

    /// <summary>Bytes of packages held for resending.</summary>
    public long Bytes => _bytes;

    private sealed class Peer(int userId)
    {
        public readonly int UserId = userId;
        public SocketAddress? Address;
        /// <summary>Highest own index up to which everything arrived.</summary>
        public int InLast = -1;
        public int InMax = -1;
        public readonly Dictionary<int, byte[]> Pending = new();
        /// <summary>What was forwarded to this device, by the relay's numbering for it.</summary>
        public readonly List<byte[]> Out = new();
        public long LastTouchMs = long.MinValue / 4;
        public long LastAnswerMs = long.MinValue / 4;
    }

    /// <summary>
    /// Handles one parsed datagram from <paramref name="from"/>; <paramref name="data"/> is the received buffer the
    /// datagram was parsed from. Returns the user id when the sender should be noted as present (at most every
    /// few seconds), otherwise 0; <paramref name="drop"/> tells why a datagram or package was refused.
    /// </summary>
    public int Handle(Datagram d, ReadOnlySpan<byte> data, SocketAddress from, long nowMs, IDatagramSink sink, out RelayDrop drop, out int packagesDropped)
    {
        drop = RelayDrop.None;
        packagesDropped = 0;
        var peer = Find(d.UserId);
        if (peer == null)
        {
            drop = RelayDrop.UnknownUser;
            return 0;
        }
        if (peer.Address == null)
        {
            // The first address that speaks for a user id owns it for the rest of the battle.
            peer.Address = new SocketAddress(from.Family, from.Size);
            from.Buffer.CopyTo(peer.Address.Buffer);
        }
        else if (!peer.Address.Equals(from))
        {
            drop = RelayDrop.WrongAddress;
            return 0;
        }
        LastHeardMs = nowMs;
        var before = peer.InLast;
        for (var j = 0; j < _peers.Length; j++)
        {
            _outStart[j] = _peers[j].Out.Count;
        }
        for (var i = 0; i < d.PackageCount; i++)
        {
            var index = (int)d.Indices[i];
            if (index <= peer.InLast || peer.Pending.ContainsKey(index))
            {
                continue;
            }
            var bytes = data.Slice(d.PackageOffsets[i], d.PackageLengths[i]);
            if (index > peer.InLast + MaxAhead || bytes.Length > MaxPackageBytes || _bytes + bytes.Length > _maxBytes)
            {
                packagesDropped++;
                drop = RelayDrop.OverBudget;
                continue;
            }
            // A package that is not this device's own drawing is kept in the numbering (so the device is not asked
            // for it again) but never forwarded.
            var own = IsOwnPackage(bytes, peer.UserId);
            if (!own)
            {
                packagesDropped++;
                drop = RelayDrop.ForeignPackage;
            }
            peer.Pending[index] = own ? bytes.ToArray() : [];
            peer.InMax = Math.Max(peer.InMax, index);
            _bytes += bytes.Length;
        }
        while (peer.Pending.Remove(peer.InLast + 1, out var next))
        {
            peer.InLast++;
            if (next.Length == 0)
            {
                continue;
            }
            foreach (var other in _peers)
            {
                if (other != peer)
                {
                    other.Out.Add(next);
                }
            }
        }
        if (peer.InLast > before)
        {
            for (var j = 0; j < _peers.Length; j++)
            {
                var other = _peers[j];
                if (other != peer && other.Address != null)
                {
                    SendRange(other, _outStart[j], other.Out.Count, sink);
                }
            }
        }
        Answer(peer, d, Environment.TickCount64, sink);
        if (nowMs - peer.LastTouchMs >= 5000)
        {
            peer.LastTouchMs = nowMs;
            return peer.UserId;
        }
        return 0;
    }

    private static bool IsOwnPackage(ReadOnlySpan<byte> bytes, int userId)
    {
        // A drawing message: user id (4), keep time (1), action (2), point count (2), then two bytes a point.
        if (bytes.Length < 9)
        {
            return false;
        }
        var points = System.Buffers.Binary.BinaryPrimitives.ReadInt16LittleEndian(bytes[7..]);
        return System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(bytes) == userId
            && points >= 0 && bytes.Length == 9 + 2 * points;
    }

    private Peer? Find(int userId)
    {
        foreach (var p in _peers)
        {
            if (p.UserId == userId)
            {
                return p;
            }
        }
        return null;
    }

    /// <summary>Resends what the device lists as lacking and tells it which of its own indices are lacking here.</summary>
    private void Answer(Peer peer, Datagram d, long tickMs, IDatagramSink sink)
    {
        // A list shorter than the full five ends with the device's next expected index, and the device holds nothing
        // from there on: what follows it goes again too (within the one answer), so that a lost tail is not repaired
        // one package per device tick.
        var tail = d.LackingCount is > 0 and < LackListSize ? Math.Max(0, (int)d.Lacking[d.LackingCount - 1]) : int.MaxValue;
        var listed = d.LackingCount + (tail < peer.Out.Count ? peer.Out.Count - tail - 1 : 0);
        for (var i = 0; i < listed; i++)
        {
            var index = i < d.LackingCount ? (int)d.Lacking[i] : tail + 1 + (i - d.LackingCount);
            if (index < 0 || index >= peer.Out.Count || Contains(_indices, _count, (short)index))
            {
                continue;
            }
            if (i >= d.LackingCount && (_count == Datagram.MaxPackages || _total + peer.Out[index].Length > MaxPayloadBytes))
            {
                break;
            }
            Pack(peer, index, true, sink);
        }
        // With nothing to resend and no gap in the device's packages, the answer only names the next index
        // expected; a device that sends in quick bursts gets that at most every AnswerIntervalMs.
        if (_count == 0 && peer.Pending.Count == 0 && tickMs - peer.LastAnswerMs < AnswerIntervalMs)
        {
            return;
        }
        peer.LastAnswerMs = tickMs;
        Flush(peer, true, sink);
    }

    private static bool Contains(short[] items, int count, short value)
    {
        for (var i = 0; i < count; i++)
        {
            if (items[i] == value)
            {
                return true;
            }
        }
        return false;
    }

    private void SendRange(Peer to, int from, int end, IDatagramSink sink)
    {
        for (var i = from; i < end; i++)
        {
            Pack(to, i, false, sink);
        }
        if (_count > 0)
        {
            Flush(to, false, sink);
        }
    }

    /// <summary>
    /// Adds the device's package <paramref name="index"/> to the datagram being packed for it, sending what is packed
    /// first when the package would not fit beside it.
    /// </summary>
    private void Pack(Peer to, int index, bool withLack, IDatagramSink sink)
    {
        var p = to.Out[index];
        if (_count > 0 && (_total + p.Length > MaxPayloadBytes || _count == Datagram.MaxPackages))
        {
            Flush(to, withLack, sink);
        }
        _indices[_count++] = (short)index;
        _packages.Add(p);
        _total += p.Length;
    }

    /// <summary>Sends what is packed (an answer carries the lack list even with no package) and starts a new datagram.</summary>
    private void Flush(Peer to, bool withLack, IDatagramSink sink)
    {
        var lack = withLack ? FillLack(to) : 0;
        var length = Datagram.Write(_buffer, ForwardRoomId, to.UserId, _indices.AsSpan(0, _count), _packages, _lack.AsSpan(0, lack));
        sink.Send(_buffer.AsSpan(0, length), to.Address!, !withLack);
        _packages.Clear();
        _count = 0;
        _total = 0;
    }

    /// <summary>The device's own indices still lacking: gaps after the last complete one (five at most), then the next expected.</summary>
    private int FillLack(Peer peer)
    {
        var n = 0;
        var i = peer.InLast + 1;
        for (; i <= peer.InMax; i++)
        {
            if (!peer.Pending.ContainsKey(i))
            {
                _lack[n++] = (short)i;
                if (n == LackListSize)
                {
                    return n;
                }
            }
        }
        if (i <= short.MaxValue)
        {
            _lack[n++] = (short)i;
        }
        return n;
    }
}
