using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quill.Data;

/// <summary>
/// The CPU time of the calling thread (Linux: CLOCK_THREAD_CPUTIME_ID), so a benchmark on a busy machine measures the
/// work of the call rather than the time its thread waited for a core. Falls back to wall time elsewhere.
/// </summary>
public static partial class ThreadClock
{
    private const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    public static bool IsThreadTime { get; } = OperatingSystem.IsLinux() && Probe();

    private static bool Probe()
    {
        try
        {
            return ClockGetTime(ClockThreadCpuTime, out _) == 0;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Milliseconds of this thread's CPU time (or of wall time where that is not available).</summary>
    public static double NowMilliseconds()
    {
        if (IsThreadTime && ClockGetTime(ClockThreadCpuTime, out var t) == 0)
        {
            return t.Seconds * 1e3 + t.Nanoseconds / 1e6;
        }
        return Stopwatch.GetTimestamp() * 1e3 / Stopwatch.Frequency;
    }
}
