using Quill.Engine.Scene;
using Quill.Engine.Tasks;

namespace Quill.Shell;

/// <summary>Runs an action after seconds of game time, as a frame-driven task.</summary>
public static class DelayedCall
{
    public static async Task CoWaitForSeconds(float t, Action action, CancellationToken token = default)
    {
        await FrameTasks.Seconds(t, token);
        action();
    }

    /// <summary>Runs on the game hub, which lives as long as the game (a frame task of its own before the hub is up).</summary>
    public static void Call(float t, Action action)
    {
        var runner = Main.Instance;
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
