using Quill.Engine.Platform;
using Quill.Engine.Scene;

namespace Quill.Engine.Core;

/// <summary>
/// Runs the frame loop without a window: with a fixed step (tests, deterministic) or on the real clock.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(float fixedStep = 1f / 60f)
    {
        FixedStep = fixedStep;
        EngineState.Start();
    }

    public float FixedStep { get; }

    /// <summary>Runs frames of the fixed step.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            FrameLoop.Tick(FixedStep);
        }
    }

    /// <summary>Runs fixed-step frames until the condition holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            FrameLoop.Tick(FixedStep);
        }
        return condition();
    }

    /// <summary>Runs fixed-step frames worth <paramref name="seconds"/> of real time.</summary>
    public void RunSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FixedStep));

    /// <summary>Runs on the real clock at the target frame rate until the condition holds or the application quits.</summary>
    public void RunRealTime(Func<bool> stop)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        while (!stop() && !Application.QuitRequested)
        {
            var now = clock.Elapsed.TotalSeconds;
            FrameLoop.Tick((float)Math.Min(now - last, 0.25));
            last = now;
            var frame = 1.0 / Math.Max(1, Application.TargetFrameRate);
            var spare = frame - (clock.Elapsed.TotalSeconds - now);
            if (spare > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(spare));
            }
        }
    }
}
