using Quill.Engine.Logging;

namespace Quill.Shell;

/// <summary>A listener of the numbered bus: the datum and the event id.</summary>
public delegate void FightEventDelegate(object? data, int event_id);

/// <summary>
/// The numbered event bus: a fixed number of slots, listeners called in subscription order, synchronously, on the
/// raising thread. A failing listener ends that delivery (later listeners are skipped) and is logged.
/// </summary>
public sealed class LogicEvent
{
    private static LogicEvent? _s_instance;

    private readonly EventSlot[] _message_slot;

    private sealed class EventSlot
    {
        public readonly List<FightEventDelegate> _event_handler_list = new();
    }

    private LogicEvent(int count)
    {
        _message_slot = new EventSlot[count];
        for (var i = 0; i < count; i++)
        {
            _message_slot[i] = new EventSlot();
        }
    }

    public int Count => _message_slot.Length;

    public static LogicEvent Create(int count)
    {
        _s_instance = new LogicEvent(count);
        return _s_instance;
    }

    public static LogicEvent? GetInstance()
    {
        if (_s_instance == null)
        {
            Develop.Error("LogicEvent not create!");
        }
        return _s_instance;
    }

    /// <summary>Forgets the bus (a fresh world).</summary>
    public static void Destroy() => _s_instance = null;

    public static bool Exists => _s_instance != null;

    public void AddEventListener(int event_id, FightEventDelegate handler)
    {
        if (event_id < 0 || event_id >= _message_slot.Length)
        {
            return;
        }
        var list = _message_slot[event_id]._event_handler_list;
        if (list.Contains(handler))
        {
            Develop.Error("重复订阅事件");
            return;
        }
        list.Add(handler);
    }

    public void FireEvent(int event_id, object? data)
    {
        if (event_id < 0 || event_id >= _message_slot.Length)
        {
            return;
        }
        var list = _message_slot[event_id]._event_handler_list;
        try
        {
            for (var i = 0; i < list.Count; i++)
            {
                list[i](data, event_id);
            }
        }
        catch (Exception e)
        {
            Develop.Exception(e);
        }
    }

    /// <summary>Shorthand for the current bus; does nothing (after logging) when there is none.</summary>
    public static void Fire(int event_id, object? data = null) => GetInstance()?.FireEvent(event_id, data);

    public static void Listen(int event_id, FightEventDelegate handler) => GetInstance()?.AddEventListener(event_id, handler);
}
