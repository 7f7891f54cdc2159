namespace Quill.Rooms;

/// <summary>
/// The packages forwarded by the relay, by the relay's numbering: each is handed on exactly once and in index order,
/// as soon as every package before it has arrived.
/// </summary>
public sealed class ReceiveList
{
    private readonly List<byte[]?> _slots = new();
    private readonly Action<short, byte[]> _hand_on;

    public ReceiveList(Action<short, byte[]> hand_on) => _hand_on = hand_on;

    /// <summary>Every package up to this index has arrived and been handed on; -1 before the first.</summary>
    public short last_package_index { get; private set; } = -1;

    public int SlotCount => _slots.Count;

    public void AddReceivePackage(short index, byte[] bytes)
    {
        if (index < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "a forwarded package with a negative index");
        }
        while (_slots.Count <= index)
        {
            _slots.Add(null);
        }
        _slots[index] = bytes;
        if (index != last_package_index + 1)
        {
            return;
        }
        var from = last_package_index + 1;
        var last = (int)last_package_index;
        while (last + 1 < _slots.Count && _slots[last + 1] != null)
        {
            last++;
        }
        last_package_index = (short)last;
        for (var i = from; i <= last; i++)
        {
            _hand_on((short)i, _slots[i]!);
        }
    }

    /// <summary>Fills <paramref name="list"/> with the indices still lacking (at most five), then the next one expected.</summary>
    public void GetLackList(List<short> list)
    {
        list.Clear();
        var n = _slots.Count;
        var i = last_package_index + 1;
        for (; i < n; i++)
        {
            if (_slots[i] == null)
            {
                list.Add((short)i);
                if (list.Count == MsgInfo.MaxLost)
                {
                    return;
                }
            }
        }
        if (list.Count <= MsgInfo.MaxLost - 1 && n <= short.MaxValue)
        {
            list.Add((short)n);
        }
    }
}
