using Quill.Engine.Core;
using Quill.Engine.Logging;

namespace Quill.Shell;

/// <summary>A one-shot countdown in game time with pause and restart.</summary>
public sealed class Timer
{
    private float _startTime;
    private readonly float _duration;
    private Action? _callback;
    private readonly bool _isStart;
    private float? _pauseTime;
    private readonly Action _check;

    public Timer(float duration, Action? action)
    {
        if (duration < 0)
        {
            throw new ArgumentException("duration < 0");
        }
        _duration = duration;
        _isStart = true;
        _startTime = Time.GameTime;
        _check = Check;
        if (action == null || duration == 0)
        {
            return;
        }
        Develop.Log("AddTimer");
        _callback = action;
        MonoUpdateInstance.Instance.Add(_check);
    }

    public bool Disposed { get; private set; }

    public float Duration => _duration;

    public bool IsPaused => _pauseTime.HasValue;

    public float Escape => (_pauseTime ?? Time.GameTime) - _startTime;

    public float RemainTime
    {
        get
        {
            if (!_isStart)
            {
                throw new InvalidOperationException("Timer not Start, can not get RemainTime");
            }
            return Math.Max(0, _duration - Escape);
        }
    }

    public void Pause() => _pauseTime = Time.GameTime;

    public void ReStart()
    {
        if (!_isStart || Disposed)
        {
            throw new InvalidOperationException("!_isStart || _disposed");
        }
        _startTime = Time.GameTime;
        _pauseTime = null;
    }

    public void Dispose()
    {
        if (_callback == null)
        {
            return;
        }
        Develop.Log("RemoveTimer");
        MonoUpdateInstance.Instance.Remove(_check);
        _callback = null;
        Disposed = true;
    }

    private void Check()
    {
        if (_callback == null || RemainTime > 0)
        {
            return;
        }
        try
        {
            _callback();
        }
        catch (Exception e)
        {
            Develop.Error("timer报错 " + e.Message + " " + e.StackTrace);
        }
        Dispose();
    }
}
