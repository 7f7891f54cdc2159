namespace Quill.Engine.Hosting;

/// <summary>A worker run inside the host's frames, before the frame's updates: all its waiting work, in order.</summary>
public sealed class FrameWorker : HostWorker
{
    // a worker that always finds more to do would hold the frame for ever
    private const int MostPiecesPerFrame = 10_000;

    public FrameWorker(string name, Func<bool> workOnce) : base(name, workOnce)
    {
    }

    internal void RunWaitingWork()
    {
        for (var i = 0; i < MostPiecesPerFrame && !Stopped && WorkOnce(); i++)
        {
        }
    }
}
