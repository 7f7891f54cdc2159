namespace Quill.Shell;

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
