namespace Quill.Engine.Hosting;

/// <summary>
/// Work the host runs beside the frames: <see cref="WorkOnce"/> does one piece of waiting work and says whether there
/// was any. A real host runs it on a thread of its own; a headless host runs it inside its frames, so a test's frames
/// see the work done in the frame after it was asked for.
/// </summary>
public abstract class HostWorker : IDisposable
{
    protected HostWorker(string name, Func<bool> workOnce)
    {
        Name = name;
        WorkOnce = workOnce;
    }

    public string Name { get; }

    protected Func<bool> WorkOnce { get; }

    private volatile bool _stopped;

    /// <summary>Whether the worker was stopped (its host ended or a newer worker took its place).</summary>
    public bool Stopped => _stopped;

    public virtual void Dispose() => _stopped = true;
}
