using Quill.Engine.Logging;

namespace Quill.Engine.Tasks;

/// <summary>
/// Frame-driven asynchronous tasks: ordinary <c>async</c> methods whose waits resume on the main thread in a later
/// frame. A cancelled token abandons the wait: the rest of the task does not run (the wait throws
/// <see cref="OperationCanceledException"/>, which <see cref="Run(Func{Task})"/> swallows).
/// </summary>
public static class FrameTasks
{
    public static FrameScheduler Scheduler { get; } = new();

    public static FrameAwaitable NextFrame(CancellationToken token = default) =>
        new(FrameScheduler.WaitKind.NextFrame, 0, null, token);

    /// <summary>Waits seconds of game time (standing still while the time scale is 0).</summary>
    public static FrameAwaitable Seconds(float seconds, CancellationToken token = default) =>
        new(FrameScheduler.WaitKind.GameSeconds, seconds, null, token);

    /// <summary>Waits seconds of real time.</summary>
    public static FrameAwaitable RealSeconds(float seconds, CancellationToken token = default) =>
        new(FrameScheduler.WaitKind.RealSeconds, seconds, null, token);

    /// <summary>Waits until the condition holds; it is checked once per frame.</summary>
    public static FrameAwaitable Until(Func<bool> condition, CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return new(FrameScheduler.WaitKind.Until, 0, condition, token);
    }

    /// <summary>Starts a task and logs its failure; cancellation ends it quietly.</summary>
    public static Task Run(Func<Task> body) => Scene.FrameLoop.RunInContext(() => Observe(body));

    public static Task Run(Func<CancellationToken, Task> body, CancellationToken token) => Scene.FrameLoop.RunInContext(() => Observe(() => body(token)));

    /// <summary>Logs a task's failure once it ends; cancellation is quiet.</summary>
    public static async void Forget(Task task)
    {
        try
        {
            await task;
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            Develop.Exception(e);
        }
    }

    private static async Task Observe(Func<Task> body)
    {
        try
        {
            await body();
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            Develop.Exception(e);
        }
    }

    internal static void Reset() => Scheduler.Clear();
}
