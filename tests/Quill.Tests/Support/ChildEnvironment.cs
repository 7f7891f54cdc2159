using System.Collections;
using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Quill.Tests.Support;

/// <summary>
/// The environment the test run started with, for the processes tests start. Some tests change this process's
/// variables (the language, the video encoder) while others run beside them, and a process started in that moment would
/// take the changed values.
/// </summary>
public static class ChildEnvironment
{
    private static readonly Dictionary<string, string> s_atStart = Capture();

    /// <summary>Takes the environment before the first test runs.</summary>
#pragma warning disable CA2255 // a test assembly is no library: its variables must be read before any test changes them
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void CaptureAtLoad() => _ = s_atStart.Count;

    /// <summary>Gives <paramref name="info"/> the run's starting environment; set the process's own variables after this.</summary>
    public static void Apply(ProcessStartInfo info)
    {
        info.Environment.Clear();
        foreach (var (key, value) in s_atStart)
        {
            info.Environment[key] = value;
        }
    }

    private static Dictionary<string, string> Capture()
    {
        var variables = new Dictionary<string, string>();
        foreach (DictionaryEntry entry in Environment.GetEnvironmentVariables())
        {
            variables[(string)entry.Key] = (string?)entry.Value ?? "";
        }
        return variables;
    }
}
