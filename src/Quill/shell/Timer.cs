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
    private bool _ticks_on_restart;

    /// <summary>A countdown from now; with <paramref name="started"/> false it is only made ahead, and counts (and
    /// ticks on the update hub) from its first <see cref="ReStart"/>.</summary>
    public Timer(float duration, Action? action, bool started = true)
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
        _callback = action;
        if (!started)
        {
            _ticks_on_restart = true;
            return;
        }
        Develop.Log("AddTimer");
        MonoUpdateInstance.Instance.Add(_check);
    }

    /// <summary>
    /// Starts <paramref name="prepared"/>, a timer made ahead (not started), and hands it over, emptying the field; a
    /// new started timer when none was made ahead or the one made counts another duration.
    /// </summary>
    public static Timer StartPrepared(ref Timer? prepared, float duration, Action action)
    {
        var timer = prepared;
        prepared = null;
        if (timer is { Disposed: false } && timer.Duration == duration)
        {
            timer.ReStart();
            return timer;
        }
        timer?.Dispose();
        return new Timer(duration, action);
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
        if (_ticks_on_restart)
        {
            _ticks_on_restart = false;
            Develop.Log("AddTimer");
            MonoUpdateInstance.Instance.Add(_check);
        }
    }

    public void Dispose()
    {
        if (_callback == null)
        {
            return;
        }
        if (!_ticks_on_restart)
        {
            Develop.Log("RemoveTimer");
            MonoUpdateInstance.Instance.Remove(_check);
        }
        _ticks_on_restart = false;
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
