using Quill.Engine.Logging;

namespace Quill.Engine.Storage;

/// <summary>What keeps the data folder from holding the player's files.</summary>
public enum DataFolderTrouble
{
    None,

    /// <summary>A file (or something else) stands where the folder should be.</summary>
    NotAFolder,

    /// <summary>The folder does not exist and cannot be made.</summary>
    CannotCreate,

    /// <summary>Nothing can be written into the folder.</summary>
    ReadOnly,

    /// <summary>The preference store is there but cannot be read (no right to, or no plain file).</summary>
    PreferencesUnreadable,

    /// <summary>Another copy of the game runs on this folder.</summary>
    InUse,
}

/// <summary>
/// Checks at start-up that the data folder can hold the profile, and takes it for this process: one copy of the game
/// per data folder, so that two copies never save over each other's coins. The claim is an exclusive lock on
/// "quill.lock" in the folder, which the system lets go when the process ends, however it ends. When the folder cannot
/// be used, the preference store keeps everything in memory and writes nothing, so what is there stays as it is.
/// </summary>
public static class DataFolderGuard
{
    public const string LockFileName = "quill.lock";

    private static readonly object s_lock = new();
    private static FileStream? s_claim;

    public static DataFolderTrouble Trouble { get; private set; }

    /// <summary>What is wrong, naming the folder (for the log and the console); empty when nothing is.</summary>
    public static string Problem { get; private set; } = "";

    /// <summary>The folder checked last.</summary>
    public static string Folder { get; private set; } = "";

    /// <summary>Checks <paramref name="folder"/> (the data folder when null), claims it, and logs what is wrong.</summary>
    public static DataFolderTrouble Claim(string? folder = null)
    {
        lock (s_lock)
        {
            ReleaseLocked();
            Folder = Path.GetFullPath(folder ?? DataPaths.Folder);
            (Trouble, Problem) = Examine(Folder);
            if (Trouble is DataFolderTrouble.ReadOnly or DataFolderTrouble.InUse)
            {
                Preferences.KeepInMemory(Problem, readStored: true);
            }
            else if (Trouble is DataFolderTrouble.NotAFolder or DataFolderTrouble.CannotCreate)
            {
                Preferences.KeepInMemory(Problem, readStored: false);
            }
            else if (Preferences.MemoryOnlyReason is { } reason)
            {
                Trouble = DataFolderTrouble.PreferencesUnreadable;
                Problem = reason;
            }
            if (Trouble != DataFolderTrouble.None)
            {
                Develop.Error($"data folder {Folder}: {Problem}. The game plays on without saving anything in this run.");
            }
            return Trouble;
        }
    }

    /// <summary>Lets the folder go (the end of the run, or a test).</summary>
    public static void Release()
    {
        lock (s_lock)
        {
            ReleaseLocked();
            Trouble = DataFolderTrouble.None;
            Problem = "";
        }
    }

    private static void ReleaseLocked()
    {
        s_claim?.Dispose();
        s_claim = null;
    }

    private static (DataFolderTrouble, string) Examine(string folder)
    {
        if (File.Exists(folder) && !Directory.Exists(folder))
        {
            return (DataFolderTrouble.NotAFolder, $"{folder} is a file, not a folder");
        }
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (DataFolderTrouble.CannotCreate, $"the folder {folder} cannot be made ({e.Message})");
        }
        var probe = Path.Combine(folder, $".write-check-{Environment.ProcessId}");
        try
        {
            File.WriteAllBytes(probe, [1]);
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (DataFolderTrouble.ReadOnly, $"nothing can be written into {folder} ({e.Message})");
        }
        var lockPath = Path.Combine(folder, LockFileName);
        try
        {
            // FileShare.None takes an exclusive advisory lock that another process cannot take while this one lives
            s_claim = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (UnauthorizedAccessException e)
        {
            return (DataFolderTrouble.ReadOnly, $"the lock file {lockPath} cannot be opened ({e.Message})");
        }
        catch (IOException)
        {
            return (DataFolderTrouble.InUse, $"another copy of Quill is running on {folder} (it holds {lockPath})");
        }
        return (DataFolderTrouble.None, "");
    }
}
