using Quill.Engine.Core;
using Quill.Engine.Logging;

namespace Quill.Shell;

public sealed class DelayCallItem
{
    public float target_time;
    public Action target_action = null!;
}

/// <summary>
/// Delayed actions in real time, and the hand-over point for callbacks from other threads: <c>AddDelay(0, a)</c> from
/// any thread runs <c>a</c> on the main thread in the next update.
/// </summary>
public sealed class SimpleDelayCall : MonoSingleton<SimpleDelayCall>
{
    private float _time;
    private readonly List<DelayCallItem> _lst = new();

    public void Create()
    {
        lock (_lst)
        {
            _time = Time.GameTime;
        }
    }

    public void AddDelay(float delay, Action? action)
    {
        if (action == null)
        {
            Develop.Error("AddDelay NULL!");
            return;
        }
        lock (_lst)
        {
            _lst.Add(new DelayCallItem { target_time = _time + delay, target_action = action });
        }
    }

    public int PendingCount
    {
        get
        {
            lock (_lst)
            {
                return _lst.Count;
            }
        }
    }

    protected override void Update()
    {
        lock (_lst)
        {
            _time = Time.RealTime;
            var walked = _lst.Count;
            for (var i = walked - 1; i >= 0; i--)
            {
                if (i >= _lst.Count)
                {
                    continue;
                }
                var item = _lst[i];
                if (item.target_time > _time)
                {
                    continue;
                }
                _lst.RemoveAt(i);
                try
                {
                    item.target_action();
                }
                catch (Exception e)
                {
                    Develop.Exception(e);
                }
            }
        }
    }
}
