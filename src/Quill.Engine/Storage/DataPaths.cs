namespace Quill.Engine.Storage;

/// <summary>
/// Where the game keeps the player's files: QUILL_DATA_DIR when set, else the XDG data home (Linux) or the
/// platform's application-data folder, under "quill".
/// </summary>
public static class DataPaths
{
    public const string EnvironmentVariable = "QUILL_DATA_DIR";

    private static string? s_override;

    public static string UserData
    {
        get
        {
            var dir = s_override ?? Environment.GetEnvironmentVariable(EnvironmentVariable);
            if (string.IsNullOrEmpty(dir))
            {
                dir = Path.Combine(DefaultBase(), "quill");
            }
            Directory.CreateDirectory(dir);
            return dir;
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
