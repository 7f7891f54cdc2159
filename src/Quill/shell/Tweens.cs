using Quill.Engine.Core;

namespace Quill.Shell;

/// <summary>
/// Running value animations: each tween calls its setter with an eased fraction from 0 to 1 over its duration in game
/// time. At quit every running tween is dropped.
/// </summary>
public static class Tweens
{
    private sealed class Tween
    {
        public float start;
        public float duration;
        public Action<float> apply = null!;
        public Action? done;
        public Func<float, float> ease = null!;
    }

    private static readonly List<Tween> s_running = new();
    private static bool s_hooked;

    public static int RunningCount => s_running.Count;

    public static Func<float, float> Linear { get; } = t => t;

    public static Func<float, float> EaseOutCubic { get; } = t => 1 - MathF.Pow(1 - t, 3);

    public static Func<float, float> EaseOutBack { get; } = t =>
    {
        const float c1 = 1.70158f;
        const float c3 = c1 + 1;
        return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
    };

    public static void Run(float duration, Action<float> apply, Action? done = null, Func<float, float>? ease = null)
    {
        if (!s_hooked)
        {
            s_hooked = true;
            MonoUpdateInstance.Instance.Add(Step);
        }
        var tween = new Tween { start = Time.GameTime, duration = Math.Max(0, duration), apply = apply, done = done, ease = ease ?? EaseOutCubic };
        apply(tween.ease(duration <= 0 ? 1 : 0));
        s_running.Add(tween);
    }

    public static void KillAll()
    {
        s_running.Clear();
        if (s_hooked)
        {
            s_hooked = false;
            MonoUpdateInstance.Instance.Remove(Step);
        }
    }

    private static void Step()
    {
        for (var i = s_running.Count - 1; i >= 0; i--)
        {
            if (i >= s_running.Count)
            {
                continue;
            }
            var tween = s_running[i];
            var t = tween.duration <= 0 ? 1 : Math.Clamp((Time.GameTime - tween.start) / tween.duration, 0, 1);
            tween.apply(tween.ease(t));
            if (t >= 1)
            {
                s_running.Remove(tween);
                tween.done?.Invoke();
            }
        }
    }
}
