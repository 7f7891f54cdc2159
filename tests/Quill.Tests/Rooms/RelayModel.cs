using Quill.Rooms;

namespace Quill.Tests.Rooms;

/// <summary>
/// An in-memory relay with the rules the devices rely on, over links that lose, duplicate and reorder datagrams:
/// it takes each device's packages in the device's numbering, forwards them to every other device numbered from 0
/// without gaps, resends what a device lists as lacking, and lists the device's packages it still lacks.
/// </summary>
public sealed class RelayModel
{
    private readonly Random _random;
    private readonly double _loss;
    private readonly double _duplicate;
    private readonly List<Device> _devices = new();
    private readonly List<(Device to, byte[] bytes, bool toRelay)> _in_flight = new();

    public RelayModel(Random random, double loss, double duplicate)
    {
        _random = random;
        _loss = loss;
        _duplicate = duplicate;
    }

    public Device Join(int user_id)
    {
        var device = new Device(this, user_id);
        _devices.Add(device);
        return device;
    }

    /// <summary>One tick: every device sends its burst, then the links deliver what survived in a shuffled order.</summary>
    public void Tick()
    {
        foreach (var d in _devices)
        {
            while (!d.Client.SendLostMsg())
            {
            }
        }
        var batch = _in_flight.OrderBy(_ => _random.Next()).ToList();
        _in_flight.Clear();
        foreach (var (to, bytes, toRelay) in batch)
        {
            if (toRelay)
            {
                FromDevice(to, MsgInfo.FromBytes(bytes));
            }
            else
            {
                to.Client.OnReceive(MsgInfo.FromBytes(bytes));
            }
        }
    }

    private void Carry(Device d, byte[] bytes, bool toRelay)
    {
        if (_random.NextDouble() < _loss)
        {
            return;
        }
        _in_flight.Add((d, bytes, toRelay));
        if (_random.NextDouble() < _duplicate)
        {
            _in_flight.Add((d, bytes, toRelay));
        }
    }

    private void FromDevice(Device d, MsgInfo msg)
    {
        for (var i = 0; i < msg.bytes_indexs.Count; i++)
        {
            d.Inbound.AddReceivePackage(msg.bytes_indexs[i], msg.msg_bytes[i]);
        }
        foreach (var lost in msg.lost_indexs)
        {
            if (lost < d.Forward.Count && !d.Resend.Contains(lost))
            {
                d.Resend.Add(lost);
            }
        }
        var reply = new MsgInfo { room_id = msg.room_id };
        foreach (var index in d.Resend)
        {
            reply.bytes_indexs.Add(index);
            reply.msg_bytes.Add(d.Forward[index]);
        }
        d.Resend.Clear();
        var lack = new List<short>();
        d.Inbound.GetLackList(lack);
        reply.lost_indexs.AddRange(lack);
        Carry(d, reply.ToBytes(), false);
    }

    private void Forward(Device from, byte[] bytes)
    {
        foreach (var d in _devices.Where(d => d != from))
        {
            d.Resend.Add((short)d.Forward.Count);
            d.Forward.Add(bytes);
        }
    }

    public sealed class Device
    {
        private readonly List<(int user, byte[] bytes)> _received = new();

        internal Device(RelayModel relay, int user_id)
        {
            Client = new NetClient(user_id, 1, (_, bytes) => _received.Add((BitConverter.ToInt32(bytes), bytes)), bytes => relay.Carry(this, bytes, true));
            Inbound = new ReceiveList((_, bytes) => relay.Forward(this, bytes));
        }

        public NetClient Client { get; }

        internal ReceiveList Inbound { get; }

        internal List<byte[]> Forward { get; } = new();

        internal List<short> Resend { get; } = new();

        public IEnumerable<byte[]> From(int user) => _received.Where(r => r.user == user).Select(r => r.bytes);
    }
}
