using System.Text;

namespace Quill.Engine.Logging;

/// <summary>
/// The engine's log: a filter by level, the console and a rolling file in the user's data folder.
/// Listeners (tests, the on-screen console) can watch every message that passes the filter.
/// </summary>
public static class EngineLog
{
    private static readonly object s_lock = new();
    private static StreamWriter? s_file;
    private static string? s_file_path;
    private static long s_file_length;

    public const long MaxFileBytes = 1 << 20;
    public const int KeptFiles = 3;

    /// <summary>The lowest level that passes. Start-up lets only errors through until logging is switched on.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Log;

    /// <summary>The file gets warnings and errors even while the filter lets only errors through elsewhere.</summary>
    public static LogLevel FileMinimumLevel { get; } = LogLevel.Warning;

    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>The log file written now, or null.</summary>
    public static string? FilePath
    {
        get
        {
            lock (s_lock)
            {
                return s_file != null ? s_file_path : null;
            }
        }
    }

    /// <summary>Raised for every message that passes the filter, on the thread that logged it.</summary>
    public static event Action<LogLevel, string>? MessageLogged;

    public static void Write(LogLevel level, string message)
    {
        var passes = level >= MinimumLevel;
        if (!passes && (level < FileMinimumLevel || s_file == null))
        {
            return;
        }
        var line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{level}] {message}";
        lock (s_lock)
        {
            if (ConsoleEnabled && passes)
            {
                var writer = level >= LogLevel.Error ? Console.Error : Console.Out;
                writer.WriteLine(line);
            }
            WriteToFile(line);
        }
        if (passes)
        {
            MessageLogged?.Invoke(level, message);
        }
    }

    public static void Log(string message) => Write(LogLevel.Log, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception e) => Write(LogLevel.Exception, e.ToString());

    /// <summary>
    /// Sends the log to "quill.log" in <paramref name="folder"/>; when it passes <see cref="MaxFileBytes"/> it is rolled
    /// to .1, .2 and a new one begins, so the log never holds more than <see cref="KeptFiles"/> files. False (and a line
    /// on the console) when the file cannot be opened.
    /// </summary>
    public static bool OpenFile(string folder)
    {
        lock (s_lock)
        {
            CloseFileLocked();
            try
            {
                Directory.CreateDirectory(folder);
                s_file_path = Path.Combine(folder, "quill.log");
                OpenFileLocked();
                s_file!.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} ---- log opened by process {Environment.ProcessId}");
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                s_file_path = null;
                Console.Error.WriteLine($"log file unavailable: {e.Message}");
                return false;
            }
        }
    }

    public static void CloseFile()
    {
        lock (s_lock)
        {
            CloseFileLocked();
            s_file_path = null;
        }
    }

    private static void OpenFileLocked()
    {
        s_file = new StreamWriter(new FileStream(s_file_path!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
        s_file_length = s_file.BaseStream.Length;
    }

    private static void CloseFileLocked()
    {
        s_file?.Dispose();
        s_file = null;
    }

    private static void WriteToFile(string line)
    {
        if (s_file == null || s_file_path == null)
        {
            return;
        }
        try
        {
            s_file.WriteLine(line);
            s_file_length += Encoding.UTF8.GetByteCount(line) + 1;
            if (s_file_length > MaxFileBytes)
            {
                Roll();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a full disk: the log goes on on the console only
            CloseFileLocked();
        }
    }

    private static void Roll()
    {
        CloseFileLocked();
        for (var i = KeptFiles - 1; i >= 1; i--)
        {
            var from = i == 1 ? s_file_path! : $"{s_file_path}.{i - 1}";
            var to = $"{s_file_path}.{i}";
            if (File.Exists(from))
            {
                File.Move(from, to, overwrite: true);
            }
        }
        OpenFileLocked();
    }
}
