using Quill.Engine.Core;

namespace Quill.Engine.Tasks;

/// <summary>
/// The pending waits of frame-driven tasks. Each frame, after Update, every wait whose condition holds (or whose
/// token was cancelled) resumes its task on the main thread. Waits added while resuming are looked at next frame.
/// </summary>
public sealed class FrameScheduler
{
    internal enum WaitKind
    {
        NextFrame,
        GameSeconds,
        RealSeconds,
        Until,
    }

    internal sealed class Entry
    {
        public WaitKind kind;
        public float target;
        public int frame;
        public Func<bool>? condition;
        public CancellationToken token;
        public Action? continuation;
        public Exception? conditionError;
    }

    // room for the waits of a running game, so that adding one does not grow the lists mid-game, and the entries made
    // ahead: the first time more tasks wait at once than before must not make one in that frame
    private const int ReservedWaits = 64;
    private readonly List<Entry> _entries = new(ReservedWaits);
    private readonly Stack<Entry> _free = new(ReservedWaits);

    public FrameScheduler()
    {
        for (var i = 0; i < ReservedWaits; i++)
        {
            _free.Push(new Entry());
        }
    }

    public int PendingCount => _entries.Count;

    internal Entry Add(WaitKind kind, float amount, Func<bool>? condition, CancellationToken token, Action continuation)
    {
        var e = _free.Count > 0 ? _free.Pop() : new Entry();
        e.kind = kind;
        e.frame = Time.FrameCount;
        e.target = kind switch
        {
            WaitKind.GameSeconds => Time.GameTime + amount,
            WaitKind.RealSeconds => Time.RealTime + amount,
            _ => 0,
        };
        e.condition = condition;
        e.token = token;
        e.continuation = continuation;
        e.conditionError = null;
        _entries.Add(e);
        return e;
    }

    internal void Resume()
    {
        var count = _entries.Count;
        if (count == 0)
        {
            return;
        }
        var write = 0;
        for (var read = 0; read < _entries.Count; read++)
        {
            var e = _entries[read];
            if (read < count && IsReady(e))
            {
                var continuation = e.continuation!;
                e.continuation = null;
                e.condition = null;
                _free.Push(e);
                try
                {
                    continuation();
                }
                catch (Exception ex)
                {
                    Logging.Develop.Exception(ex);
                }
                continue;
            }
            _entries[write++] = e;
        }
        _entries.RemoveRange(write, _entries.Count - write);
    }

    /// <summary>Drops every pending wait; the entries are kept for the waits to come.</summary>
    internal void Clear()
    {
        foreach (var e in _entries)
        {
            e.continuation = null;
            e.condition = null;
            e.token = default;
            _free.Push(e);
        }
        _entries.Clear();
    }

    private static bool IsReady(Entry e)
    {
        if (e.token.IsCancellationRequested)
        {
            return true;
        }
        switch (e.kind)
        {
            case WaitKind.NextFrame:
                return Time.FrameCount > e.frame;
            case WaitKind.GameSeconds:
                return Time.FrameCount > e.frame && Time.GameTime >= e.target;
            case WaitKind.RealSeconds:
                return Time.FrameCount > e.frame && Time.RealTime >= e.target;
            default:
                try
                {
                    return e.condition!();
                }
                catch (Exception ex)
                {
                    e.conditionError = ex;
                    return true;
                }
        }
    }
}
