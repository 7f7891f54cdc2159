using Quill.Engine.Logging;
using Quill.Engine.Scene;

namespace Quill.Services;

/// <summary>
/// Records unhandled failures of the process and of background tasks in the engine's log (the crash-reporting
/// service of this desktop build; nothing leaves the machine).
/// </summary>
public sealed class CrashReporter : Component
{
    private static bool s_hooked;

    public static string UserId { get; set; } = "";

    protected override void Awake()
    {
        if (s_hooked)
        {
            return;
        }
        s_hooked = true;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
            EngineLog.Error("unhandled failure (user " + UserId + "): " + e.ExceptionObject);
        TaskScheduler.UnobservedTaskException += (_, e) =>
        {
            EngineLog.Error("unobserved task failure (user " + UserId + "): " + e.Exception);
            e.SetObserved();
        };
    }
}
