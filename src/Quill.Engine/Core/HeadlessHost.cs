using Quill.Engine.Hosting;
using Quill.Engine.Scene;

namespace Quill.Engine.Core;

/// <summary>
/// Runs the game without a window: frames of a fixed step (tests, deterministic) or on the real clock. Its wall clock
/// moves with the frames it steps, and its workers (the classifier's) run inside the frames unless asked to run on
/// threads, so a test steps frames instead of waiting for another thread.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    public HeadlessHost(float fixedStep = 1f / 60f, bool workersOnThreads = false)
    {
        FixedStep = fixedStep;
        WorkersOnThreads = workersOnThreads;
        WallClock = new SteppedClock();
        Clock = WallClock;
    }

    public float FixedStep { get; }

    /// <summary>The host's wall clock: it moves with the stepped frames; tests set it.</summary>
    public SteppedClock WallClock { get; }

    /// <summary>Whether workers started from now on run on threads of their own, as in the game (tests of a worker itself).</summary>
    public bool WorkersOnThreads { get; set; }

    public override bool WorkersInFrames => !WorkersOnThreads;

    /// <summary>Runs frames of the fixed step.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            RunFrame(FixedStep);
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
            RunFrame(FixedStep);
        }
        return condition();
    }

    /// <summary>Runs fixed-step frames worth <paramref name="seconds"/> of real time.</summary>
    public void RunSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FixedStep));
}
