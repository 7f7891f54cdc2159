namespace Quill.Engine.Logging;

/// <summary>
/// The framework's log hooks. Every part of the game logs through them, and they go to <see cref="EngineLog"/>, where
/// its listeners (the on-screen console, a test's world) hear every line.
/// </summary>
public static class Develop
{
    public static Action<string, object?[]> LogWarningF { get; } = DefaultWarningF;
    public static Action<object?> LogError { get; } = DefaultError;
    public static Action<string, object?[]> LogErrorF { get; } = DefaultErrorF;
    public static Action<Exception> LogException { get; } = EngineLog.Exception;

    public static void Log(string message) => EngineLog.Log(message);

    public static void Warning(string format, params object?[] args) => LogWarningF(format, args);

    public static void Error(object? message) => LogError(message);

    public static void ErrorF(string format, params object?[] args) => LogErrorF(format, args);

    public static void Exception(Exception e) => LogException(e);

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
