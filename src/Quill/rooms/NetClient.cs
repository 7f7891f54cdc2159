using Quill.Engine.Logging;

namespace Quill.Rooms;

/// <summary>
/// The datagram layer of one battle: numbers this device's packages, resends the ones the relay lists as lacking,
/// and hands the relay's packages on in order while telling it which ones are still missing.
/// </summary>
public sealed class NetClient
{
    /// <summary>The package bytes one datagram carries at most (a single longer package still goes alone).</summary>
    public const int MaxDatagramPayload = 548;

    private readonly int _room_id;
    private readonly SendList _sendlist = new();
    private readonly ReceiveList _receivelist;
    private Action<short, byte[]>? _onReceivePackageOK;
    private readonly List<short> _lst_losts = new();
    private readonly List<short> _lst_temp_index = new();
    private readonly List<byte[]> _lst_temp_bytes = new();
    private readonly List<short> _lst_temp_lack_index = new();
    private readonly Action<byte[]> _send;
    private int _max_sent = -1;
    private int _sent_before_burst;
    private bool _in_burst;
    private int _relay_lacks_from;

    /// <param name="send">Hands an encoded datagram to the socket.</param>
    public NetClient(int user_id, int room_id, Action<short, byte[]> onReceivePackageOK, Action<byte[]> send)
    {
        this.user_id = user_id;
        _room_id = room_id;
        _onReceivePackageOK = onReceivePackageOK;
        _send = send;
        _receivelist = new ReceiveList((i, bytes) => _onReceivePackageOK?.Invoke(i, bytes));
    }

    public int user_id { get; }

    public int RoomId => _room_id;

    public SendList Sent => _sendlist;

    public ReceiveList Received => _receivelist;

    /// <summary>Own packages waiting for the next tick.</summary>
    public IReadOnlyList<short> Queued => _lst_losts;

    /// <summary>Stops handing packages on (the battle is over).</summary>
    public void Detach() => _onReceivePackageOK = null;

    /// <summary>Stamps the event with this device's user id, keeps it and queues it for the next tick.</summary>
    public short AddToSendList(DrawInfo info)
    {
        info.user_id = user_id;
        var index = _sendlist.AddPackage(info.ToBytes());
        _lst_losts.Add(index);
        return index;
    }

    /// <summary>
    /// Queues own packages the relay asked for again. An index this device never produced is dropped: it would
    /// otherwise stay at the head of the queue and hold back every later package.
    /// </summary>
    public void SetLostPackage(IReadOnlyList<short> indices)
    {
        if (indices.Count > 0)
        {
            _relay_lacks_from = indices.Min();
        }
        QueueLost(indices);
        // A list shorter than five ends with the relay's next expected index: it holds nothing from there on. The
        // packages from there that left before the latest burst are lost (the ones of that burst may still be on their
        // way), so they go again at once instead of one per tick.
        if (indices.Count is > 0 and < MsgInfo.MaxLost)
        {
            for (var i = indices[^1] + 1; i < _sent_before_burst; i++)
            {
                if (!_lst_losts.Contains((short)i))
                {
                    _lst_losts.Add((short)i);
                }
            }
        }
    }

    /// <summary>
    /// Queues every own package from the lowest one the relay last said it lacks: the last burst of a device that
    /// leaves carries all the relay may still need, since no later tick will repair a loss.
    /// </summary>
    public void QueueUnconfirmed()
    {
        for (var i = Math.Max(0, _relay_lacks_from); i < _sendlist.Count; i++)
        {
            if (!_lst_losts.Contains((short)i))
            {
                _lst_losts.Add((short)i);
            }
        }
    }

    private void QueueLost(IReadOnlyList<short> indices)
    {
        foreach (var index in indices)
        {
            if (_lst_losts.Contains(index))
            {
                continue;
            }
            if (_sendlist.GetPackage(index) == null)
            {
                if (index != _sendlist.Count)
                {
                    Develop.Warning("the relay asked for package {0}, which this device never sent", index);
                }
                continue;
            }
            Develop.Log("need " + index);
            _lst_losts.Add(index);
        }
    }

    /// <summary>Assembles and sends one datagram; true when the send queue is empty afterwards.</summary>
    public bool SendLostMsg()
    {
        if (!_in_burst)
        {
            _sent_before_burst = _max_sent + 1;
            _in_burst = true;
        }
        _lst_temp_index.Clear();
        _lst_temp_bytes.Clear();
        var total = 0;
        var remain = false;
        while (_lst_losts.Count > 0)
        {
            var index = _lst_losts[0];
            var bytes = _sendlist.GetPackage(index);
            if (bytes == null)
            {
                _lst_losts.RemoveAt(0);
                continue;
            }
            total += bytes.Length;
            if (_lst_temp_index.Count > 0 && total > MaxDatagramPayload)
            {
                remain = true;
                break;
            }
            Develop.Log("send " + index);
            _max_sent = Math.Max(_max_sent, index);
            _lst_temp_index.Add(index);
            _lst_temp_bytes.Add(bytes);
            _lst_losts.RemoveAt(0);
        }
        _receivelist.GetLackList(_lst_temp_lack_index);
        var msg = new MsgInfo { room_id = _room_id, user_id = user_id };
        msg.bytes_indexs.AddRange(_lst_temp_index);
        msg.msg_bytes.AddRange(_lst_temp_bytes);
        msg.lost_indexs.AddRange(_lst_temp_lack_index);
        _send(msg.ToBytes());
        _in_burst = remain;
        return !remain;
    }

    /// <summary>Takes one datagram from the relay: its packages, then the own indices it lacks.</summary>
    public void OnReceive(MsgInfo msg)
    {
        for (var i = 0; i < msg.bytes_indexs.Count; i++)
        {
            var index = msg.bytes_indexs[i];
            if (index < 0)
            {
                Develop.Warning("dropped a forwarded package with index {0}", index);
                continue;
            }
            _receivelist.AddReceivePackage(index, msg.msg_bytes[i]);
        }
        SetLostPackage(msg.lost_indexs);
    }
}
