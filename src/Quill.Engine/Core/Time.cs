namespace Quill.Engine.Core;

/// <summary>
/// The two clocks of the frame loop: game time follows <see cref="TimeScale"/> (standing still at 0), real time does not.
/// Advanced only by <see cref="FrameLoop"/>.
/// </summary>
public static class Time
{
    /// <summary>Game time in seconds since the loop started.</summary>
    public static float GameTime { get; private set; }

    /// <summary>Game seconds of the current frame.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Real time in seconds since the loop started.</summary>
    public static float RealTime { get; private set; }

    public static int FrameCount { get; private set; }

    private static float s_time_scale = 1f;

    public static float TimeScale
    {
        get => s_time_scale;
        set
        {
            if (value < 0 || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "time scale must be 0 or more");
            }
            s_time_scale = value;
        }
    }

    internal static void Advance(float realSeconds)
    {
        FrameCount++;
        UnscaledDeltaTime = realSeconds;
        RealTime += realSeconds;
        DeltaTime = realSeconds * s_time_scale;
        GameTime += DeltaTime;
    }

    internal static void Reset()
    {
        GameTime = 0;
        DeltaTime = 0;
        UnscaledDeltaTime = 0;
        RealTime = 0;
        FrameCount = 0;
        s_time_scale = 1f;
    }
}
