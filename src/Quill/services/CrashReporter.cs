using Quill.Engine.Logging;
using Quill.Engine.Platform;
using Quill.Engine.Scene;

namespace Quill.Services;

/// <summary>
/// Records unhandled failures of the process and of background tasks in the engine's log (the crash-reporting
/// service of this desktop build; nothing leaves the machine).
/// </summary>
public sealed class CrashReporter : Component
{
    private static bool s_hooked;

    private static string s_user_id = "";

    /// <summary>The player's name the reports carry, as the profile last gave it.</summary>
    public static string UserId => s_user_id;

    /// <summary>The host's port to this reporter (the reporter's process-wide hooks are made when it comes up).</summary>
    public static ICrashReporter Port { get; } = new UserIdPort();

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

    private sealed class UserIdPort : ICrashReporter
    {
        public void SetUserId(string id) => s_user_id = id;
    }
}
