using Quill.Engine.Logging;

namespace Quill.Shell;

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
