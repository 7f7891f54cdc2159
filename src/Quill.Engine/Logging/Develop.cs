namespace Quill.Engine.Logging;

/// <summary>
/// The framework's replaceable log hooks. Every part of the game logs through them; by default they go to
/// <see cref="EngineLog"/>.
/// </summary>
public static class Develop
{
    public static Action<string, object?[]> LogWarningF { get; set; } = DefaultWarningF;
    public static Action<object?> LogError { get; set; } = DefaultError;
    public static Action<string, object?[]> LogErrorF { get; set; } = DefaultErrorF;
    public static Action<Exception> LogException { get; set; } = EngineLog.Exception;

    public static void Log(string message) => EngineLog.Log(message);

    public static void Warning(string format, params object?[] args) => LogWarningF(format, args);

    public static void Error(object? message) => LogError(message);

    public static void ErrorF(string format, params object?[] args) => LogErrorF(format, args);

    public static void Exception(Exception e) => LogException(e);

    /// <summary>Puts the default hooks back (used by tests that replaced them).</summary>
    public static void ResetHooks()
    {
        LogWarningF = DefaultWarningF;
        LogError = DefaultError;
        LogErrorF = DefaultErrorF;
        LogException = EngineLog.Exception;
    }

    private static void DefaultWarningF(string format, object?[] args) => EngineLog.Warning(SafeFormat(format, args));

    private static void DefaultError(object? message) => EngineLog.Error(message?.ToString() ?? "null");

    private static void DefaultErrorF(string format, object?[] args) => EngineLog.Error(SafeFormat(format, args));

    private static string SafeFormat(string format, object?[] args)
    {
        if (args.Length == 0)
        {
            return format;
        }
        try
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            return format + " " + string.Join(", ", args);
        }
    }
}
