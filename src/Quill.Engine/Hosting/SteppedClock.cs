using Quill.Engine.Core;

namespace Quill.Engine.Hosting;

/// <summary>
/// A wall clock that moves only with the frames a headless host steps (their real time) and when a test sets it, so
/// dates and cool-downs are the same on every run.
/// </summary>
public sealed class SteppedClock : IHostClock
{
    private DateTime _base = new(2026, 1, 5, 10, 0, 0, DateTimeKind.Local);
    private float _real_at_base;

    public DateTime Now => _base.AddSeconds(Time.RealTime - _real_at_base);

    /// <summary>Makes <see cref="Now"/> <paramref name="now"/> from this moment; stepped frames move it on from there.</summary>
    public void Set(DateTime now)
    {
        _base = now;
        _real_at_base = Time.RealTime;
    }

    /// <summary>Moves the clock on without stepping frames.</summary>
    public void Advance(TimeSpan by) => Set(Now + by);
}
