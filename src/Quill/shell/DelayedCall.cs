using Quill.Engine.Scene;
using Quill.Engine.Tasks;

namespace Quill.Shell;

/// <summary>Runs an action after seconds of game time, as a frame-driven task.</summary>
public static class DelayedCall
{
    /// <summary>The host of delayed calls that belong to no view; the game hub sets it at start-up.</summary>
    public static Component? DefaultRunner { get; set; }

    public static async Task CoWaitForSeconds(float t, Action action, CancellationToken token = default)
    {
        await FrameTasks.Seconds(t, token);
        action();
    }

    public static void Call(float t, Action action)
    {
        var runner = DefaultRunner;
        if (runner != null && !runner.IsDestroyed)
        {
            runner.StartTask(token => CoWaitForSeconds(t, action, token));
        }
        else
        {
            FrameTasks.Run(() => CoWaitForSeconds(t, action));
        }
    }

    /// <summary>Bound to <paramref name="runner"/>: abandoned when its object is deactivated or destroyed first.</summary>
    public static void CallWithRunner(Component runner, float t, Action action) =>
        runner.StartTask(token => CoWaitForSeconds(t, action, token));
}
