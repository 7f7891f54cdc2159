namespace Quill.Engine.Tasks;

/// <summary>Actions handed to the main thread from any thread; run at the start of the next frame.</summary>
public static class MainThreadQueue
{
    private static readonly object s_lock = new();
    private static List<Action> s_pending = new();
    private static List<Action> s_running = new();

    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (s_lock)
        {
            s_pending.Add(action);
        }
    }

    internal static void Drain()
    {
        lock (s_lock)
        {
            if (s_pending.Count == 0)
            {
                return;
            }
            (s_pending, s_running) = (s_running, s_pending);
        }
        foreach (var action in s_running)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Logging.Develop.Exception(e);
            }
        }
        s_running.Clear();
    }

    internal static void Reset()
    {
        lock (s_lock)
        {
            s_pending.Clear();
        }
    }
}
