using Quill.Engine.Hosting;
using Quill.Engine.Logging;

namespace Quill.Engine.Tasks;

/// <summary>
/// Work handed from the frame thread to a worker of the current host, one item at a time and without allocating per
/// item (the game's worker is a thread of its own; a headless host runs it inside its frames, so tests see the work
/// done in the next frame). Items run in order; a failing item is logged and the next one runs. Without a host the
/// item runs at once.
/// </summary>
public sealed class BackgroundQueue<T>
{
    private readonly string _name;
    private readonly Action<T> _handler;
    private readonly Queue<T> _items;
    private readonly Func<bool> _work_once;
    private HostWorker? _worker;
    private GameHost? _worker_host;

    public BackgroundQueue(string name, Action<T> handler, int capacity = 64)
    {
        _name = name;
        _handler = handler;
        _items = new Queue<T>(capacity);
        _work_once = WorkOnce;
    }

    /// <summary>Items queued and not yet taken by the worker.</summary>
    public int Pending
    {
        get
        {
            lock (_items)
            {
                return _items.Count;
            }
        }
    }

    public void Enqueue(T item)
    {
        if (!GameHost.HasCurrent)
        {
            Run(item);
            return;
        }
        lock (_items)
        {
            _items.Enqueue(item);
        }
        StartWorker();
    }

    /// <summary>Makes sure the current host's worker runs (done by the first item; a game calls it before it starts).</summary>
    public void StartWorker()
    {
        if (!GameHost.HasCurrent)
        {
            return;
        }
        HostWorker? replaced;
        lock (_items)
        {
            var host = GameHost.Current;
            if (_worker is { Stopped: false } && ReferenceEquals(_worker_host, host))
            {
                return;
            }
            replaced = _worker;
            _worker_host = host;
            _worker = host.StartWorker(_name, _work_once);
        }
        // outside the lock: a worker of the host before may be finishing an item, which takes the lock
        replaced?.Dispose();
    }

    /// <summary>Drops the items not yet taken.</summary>
    public void Clear()
    {
        lock (_items)
        {
            _items.Clear();
        }
    }

    private bool WorkOnce()
    {
        T item;
        lock (_items)
        {
            if (!_items.TryDequeue(out item!))
            {
                return false;
            }
        }
        Run(item);
        return true;
    }

    private void Run(T item)
    {
        try
        {
            _handler(item);
        }
        catch (Exception e)
        {
            Develop.Exception(e);
        }
    }
}
