using Quill.Engine.Core;
using Quill.Engine.Logging;
using Quill.Engine.Platform;
using Quill.Engine.Resources;
using Quill.Engine.Storage;
using Quill.Shell;

namespace Quill.Tests.Support;

/// <summary>
/// A fresh headless world per test: empty scene, clocks at zero, singletons and the event bus forgotten, a temporary
/// data folder, and every log line captured.
/// </summary>
public abstract class EngineTestBase : IDisposable
{
    protected EngineTestBase()
    {
        SingletonCleanUp.CleanUp();
        EngineState.Reset();
        LogicEvent.Destroy();
        GameResources.ResetRoots();
        DataFolder = Directory.CreateTempSubdirectory("quill-test-").FullName;
        DataPaths.Override(DataFolder);
        Preferences.Unload(DataFolder);
        EngineLog.ConsoleEnabled = false;
        EngineLog.MessageLogged += Capture;
        Host = new HeadlessHost { DeviceId = "test-device-0001", SystemLanguage = "en-US" };
    }

    protected HeadlessHost Host { get; private set; }

    /// <summary>Ends this run (nothing is kept in memory) and starts a new one on the same data folder, as a new process would.</summary>
    protected void NextRun()
    {
        SingletonCleanUp.CleanUp();
        EngineState.Reset();
        LogicEvent.Destroy();
        GameResources.ResetRoots();
        DataPaths.Override(DataFolder);
        Preferences.Unload(DataFolder);
        // the same machine: its identifier and language stay
        var previous = Host;
        previous.Dispose();
        Host = new HeadlessHost { DeviceId = previous.DeviceId, SystemLanguage = previous.SystemLanguage };
    }

    protected string DataFolder { get; }

    protected List<(LogLevel level, string message)> Logged { get; } = new();

    protected List<string> Errors
    {
        get
        {
            lock (Logged)
            {
                return Logged.Where(l => l.level >= LogLevel.Error).Select(l => l.message).ToList();
            }
        }
    }

    public virtual void Dispose()
    {
        EngineLog.MessageLogged -= Capture;
        SingletonCleanUp.CleanUp();
        Host.Dispose();
        EngineState.Reset();
        LogicEvent.Destroy();
        GameResources.ResetRoots();
        Quill.Localisation.LanguageDetect.ClearOverride();
        DataFolderGuard.Release();
        Preferences.Unload();
        DataPaths.Override(null);
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }

    private void Capture(LogLevel level, string message)
    {
        lock (Logged)
        {
            Logged.Add((level, message));
        }
    }
}
