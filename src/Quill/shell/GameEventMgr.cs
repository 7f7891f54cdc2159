using Quill.Engine.Logging;

namespace Quill.Shell;

/// <summary>The framework's exception type for misuse of its facilities.</summary>
public sealed class GameFrameworkException : Exception
{
    public GameFrameworkException(string message) : base(message) { }
}

/// <summary>Base of the typed bus's event arguments; arguments are pooled by their type.</summary>
public abstract class GameEventArgs
{
    /// <summary>Returns the argument to its pool; called after delivery.</summary>
    public virtual void Release() { }
}

public interface IEvent
{
    void Update();

    void UnsubscribeWithDelegate(Delegate handler);
}

/// <summary>A pending event of the typed bus.</summary>
public sealed class EventRef
{
    private static readonly Stack<EventRef> s_pool = new();

    public object? m_Sender;
    public GameEventArgs? m_EventArgs;

    public object? Sender => m_Sender;

    public GameEventArgs? EventArgs => m_EventArgs;

    public static EventRef Create(object? sender, GameEventArgs e)
    {
        EventRef r;
        lock (s_pool)
        {
            r = s_pool.Count > 0 ? s_pool.Pop() : new EventRef();
        }
        r.m_Sender = sender;
        r.m_EventArgs = e;
        return r;
    }

    public void Clear()
    {
        m_Sender = null;
        m_EventArgs = null;
        lock (s_pool)
        {
            s_pool.Push(this);
        }
    }
}

/// <summary>The event of one argument type: its handlers and its queue of pending records (also the lock).</summary>
public class GameEventTemplate<T> : IEvent where T : GameEventArgs
{
    public readonly List<Action<object?, T>> m_EventHandlers = new();
    public readonly Queue<EventRef> m_Events = new();

    public virtual void Fire(object? sender, T e)
    {
        lock (m_Events)
        {
            m_Events.Enqueue(EventRef.Create(sender, e));
        }
    }

    public virtual void Subscribe(Action<object?, T> handler)
    {
        if (!m_EventHandlers.Contains(handler))
        {
            m_EventHandlers.Add(handler);
        }
    }

    public virtual void Unsubscribe(Action<object?, T> handler) => m_EventHandlers.Remove(handler);

    public virtual void Update()
    {
        lock (m_Events)
        {
            while (m_Events.Count > 0)
            {
                var record = m_Events.Dequeue();
                HandleEvent(record.m_Sender, (T)record.m_EventArgs!);
                record.Clear();
            }
        }
    }

    public virtual void UnsubscribeWithDelegate(Delegate handler)
    {
        if (handler is Action<object?, T> typed)
        {
            m_EventHandlers.Remove(typed);
        }
    }

    private void HandleEvent(object? sender, T e)
    {
        try
        {
            foreach (var handler in m_EventHandlers.ToArray())
            {
                handler(sender, e);
            }
        }
        catch (Exception ex)
        {
            Develop.Error(ex.Message + " " + ex.StackTrace);
            Develop.Error("GameEventMgr handle event error: " + typeof(T).Name);
        }
        finally
        {
            e.Release();
        }
    }
}

/// <summary>
/// The typed, queued bus: <c>Fire</c> from any thread queues the event; delivery happens once per frame on the main
/// thread, in the order the types were first subscribed.
/// </summary>
public sealed class GameEventMgr : MonoSingleton<GameEventMgr>
{
    private Dictionary<Type, IEvent> _dicXX = new();
    private List<IEvent> _eventList = new();
    private bool _updateState;

    public void Subscribe<T>(Action<object?, T>? handler) where T : GameEventArgs
    {
        if (handler == null)
        {
            throw new GameFrameworkException("Event handler is invalid.");
        }
        GameEventTemplate<T> ev;
        lock (_dicXX)
        {
            if (_dicXX.TryGetValue(typeof(T), out var existing))
            {
                ev = (GameEventTemplate<T>)existing;
            }
            else
            {
                ev = new GameEventTemplate<T>();
                _dicXX[typeof(T)] = ev;
                _eventList.Add(ev);
            }
        }
        ev.Subscribe(handler);
    }

    public void Fire<T>(object? sender, T? e) where T : GameEventArgs
    {
        if (e == null)
        {
            throw new GameFrameworkException("Event is invalid.");
        }
        IEvent? ev;
        lock (_dicXX)
        {
            _dicXX.TryGetValue(typeof(T), out ev);
        }
        ((GameEventTemplate<T>?)ev)?.Fire(sender, e);
    }

    public void Unsubscribe<T>(Action<object?, T>? handler, bool showErrorIfNotExit = false) where T : GameEventArgs
    {
        if (handler == null)
        {
            throw new GameFrameworkException("Event handler is invalid.");
        }
        if (_updateState)
        {
            throw new GameFrameworkException(string.Format("updateing,cannot subscript. {0}", typeof(T)));
        }
        IEvent? ev;
        lock (_dicXX)
        {
            _dicXX.TryGetValue(typeof(T), out ev);
        }
        if (ev != null)
        {
            ((GameEventTemplate<T>)ev).Unsubscribe(handler);
        }
        else if (showErrorIfNotExit)
        {
            Develop.Error("Unsubscribe not found event ");
        }
    }

    public void UnsubscribeWithDelegate(Type type, Delegate? handler)
    {
        if (handler == null)
        {
            throw new GameFrameworkException("Event handler is invalid.");
        }
        if (_updateState)
        {
            throw new GameFrameworkException(string.Format("updateing,cannot unsubscript. {0}", type));
        }
        IEvent? ev;
        lock (_dicXX)
        {
            _dicXX.TryGetValue(type, out ev);
        }
        if (ev != null)
        {
            ev.UnsubscribeWithDelegate(handler);
        }
        else
        {
            Develop.Error("Unsubscribe not found event ");
        }
    }

    protected override void Update()
    {
        _updateState = true;
        try
        {
            for (var i = 0; i < _eventList.Count; i++)
            {
                _eventList[i].Update();
            }
        }
        finally
        {
            _updateState = false;
        }
    }

    protected override void OnDisposeSingleton()
    {
        lock (_dicXX)
        {
            _dicXX.Clear();
            _eventList.Clear();
        }
    }
}
