namespace Quill.Engine.Hosting;

/// <summary>A worker on a background thread of its own; it naps a few milliseconds whenever there was nothing to do.</summary>
public sealed class ThreadWorker : HostWorker
{
    private const int IdleMilliseconds = 5;
    private readonly Thread _thread;

    public ThreadWorker(string name, Func<bool> workOnce, ThreadPriority priority) : base(name, workOnce)
    {
        _thread = new Thread(Loop) { Name = name, IsBackground = true, Priority = priority };
        _thread.Start();
    }

    private void Loop()
    {
        while (!Stopped)
        {
            if (!WorkOnce())
            {
                Thread.Sleep(IdleMilliseconds);
            }
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        if (Thread.CurrentThread != _thread)
        {
            // a piece of work in flight finishes first; one that hangs is left to end with the process
            _thread.Join(TimeSpan.FromSeconds(2));
        }
    }
}
