using Quill.Engine.Logging;

namespace Quill.Shell;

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
