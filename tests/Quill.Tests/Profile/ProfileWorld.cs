using Quill.Engine.Core;
using Quill.Engine.Logging;
using Quill.Engine.Platform;
using Quill.Engine.Resources;
using Quill.Engine.Storage;
using Quill.Localisation;
using Quill.Profile;
using Quill.Shell;

namespace Quill.Tests.Profile;

/// <summary>
/// A fresh headless world with a temporary data folder and captured log lines; <see cref="NextRun"/> ends the run
/// and starts another on the same folder, as a new process would.
/// </summary>
public abstract class ProfileWorld : IDisposable
{
    public const string DeviceId = "test-device-0001";

    protected ProfileWorld()
    {
        DataFolder = Directory.CreateTempSubdirectory("quill-profile-").FullName;
        DeviceInfo.UniqueIdentifierOverride = DeviceId;
        DeviceInfo.SystemLanguageOverride = "en-US";
        EngineLog.ConsoleEnabled = false;
        EngineLog.MessageLogged += Capture;
        Host = FreshWorld();
    }

    protected HeadlessHost Host { get; private set; }

    protected string DataFolder { get; }

    protected List<(LogLevel level, string message)> Logged { get; } = new();

    protected IEnumerable<string> Errors => Logged.Where(l => l.level >= LogLevel.Error).Select(l => l.message);

    protected static UserInfo User => UserInfo.Instance;

    /// <summary>Loads the game's profile as start-up does.</summary>
    protected static UserInfo LoadProfile()
    {
        UserInfo.Instance.LoadAllInfo(QuillUserData.Instance, UserAttrib.IsPassExame);
        return UserInfo.Instance;
    }

    /// <summary>Ends this run (nothing is kept in memory) and starts a new one reading the same data folder.</summary>
    protected void NextRun() => Host = FreshWorld();

    /// <summary>The preference file as a later run would read it.</summary>
    protected string StoredString(string key)
    {
        Preferences.Unload(DataFolder);
        return Preferences.GetString(key);
    }

    public virtual void Dispose()
    {
        EngineLog.MessageLogged -= Capture;
        SingletonCleanUp.CleanUp();
        EngineState.Reset();
        LogicEvent.Destroy();
        GameResources.ResetRoots();
        LanguageDetect.ClearOverride();
        Preferences.Unload();
        DataPaths.Override(null);
        DeviceInfo.UniqueIdentifierOverride = null;
        DeviceInfo.SystemLanguageOverride = null;
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }

    private HeadlessHost FreshWorld()
    {
        SingletonCleanUp.CleanUp();
        EngineState.Reset();
        LogicEvent.Destroy();
        GameResources.ResetRoots();
        DataPaths.Override(DataFolder);
        Preferences.Unload(DataFolder);
        return new HeadlessHost();
    }

    private void Capture(LogLevel level, string message)
    {
        lock (Logged)
        {
            Logged.Add((level, message));
        }
    }
}
