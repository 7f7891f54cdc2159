namespace Quill.Engine.Storage;

/// <summary>
/// Where the game keeps the player's files: QUILL_DATA_DIR when set, else the XDG data home (Linux) or the
/// platform's application-data folder, under "quill". Whether the folder can really be used is for
/// <see cref="DataFolderGuard"/> to find out: asking for the path never fails.
/// </summary>
public static class DataPaths
{
    public const string EnvironmentVariable = "QUILL_DATA_DIR";

    private static string? s_override;

    /// <summary>The data folder, made when it does not exist yet (when it cannot be made, the path all the same).</summary>
    public static string UserData
    {
        get
        {
            var dir = Folder;
            try
            {
                Directory.CreateDirectory(dir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // a file in its place or no right to make it: the guard tells the player, writers fail and say so
            }
            return dir;
        }
    }

    /// <summary>The data folder's path, without making it.</summary>
    public static string Folder
    {
        get
        {
            var dir = s_override ?? Environment.GetEnvironmentVariable(EnvironmentVariable);
            return Path.GetFullPath(string.IsNullOrEmpty(dir) ? Path.Combine(DefaultBase(), "quill") : dir);
        }
    }

    /// <summary>Points the data folder elsewhere (tests use a temporary folder); null returns to the default.</summary>
    public static void Override(string? folder) => s_override = folder;

    private static string DefaultBase()
    {
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            {
                return xdg;
            }
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
    }
}
