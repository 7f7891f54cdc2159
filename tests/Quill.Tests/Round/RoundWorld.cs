using Quill.Engine.Core;
using Quill.Engine.Logging;
using Quill.Engine.Platform;
using Quill.Engine.Resources;
using Quill.Engine.Storage;
using Quill.Profile;
using Quill.Shell;

namespace Quill.Tests.Round;

/// <summary>
/// A fresh headless world for round tests: empty scene, clocks at zero, singletons and the event bus made anew, a
/// temporary resource folder searched before the game's assets, and every log line captured.
/// </summary>
public abstract class RoundWorld : IDisposable
{
    protected RoundWorld()
    {
        EngineState.Reset();
        SingletonCleanUp.CleanUp();
        LogicEvent.Destroy();
        LogicEvent.Create(16);
        Fixtures = Directory.CreateTempSubdirectory("quill-round-").FullName;
        GameResources.SetRoots(Fixtures, Path.Combine(AppContext.BaseDirectory, "assets"));
        var data = Path.Combine(Fixtures, "userdata");
        Directory.CreateDirectory(data);
        DataPaths.Override(data);
        Preferences.Unload(data);
        DeviceInfo.UniqueIdentifierOverride = "round-test-device";
        DeviceInfo.SystemLanguageOverride = "en-US";
        EngineLog.ConsoleEnabled = false;
        EngineLog.MessageLogged += Capture;
        RandomSource.InitState(1234);
        Host = new HeadlessHost(1f / 60f);
    }

    protected HeadlessHost Host { get; }

    /// <summary>Loads a fresh profile with a name, at <paramref name="level"/>.</summary>
    protected static UserInfo LoadProfile(int level = 1, string name = "Tester")
    {
        var info = UserInfo.Instance;
        info.LoadAllInfo(QuillUserData.Instance, UserAttrib.IsPassExame);
        info.UserName = name;
        info.SetInt(UserAttrib.Level, level);
        return info;
    }

    /// <summary>A folder searched first for resources (dataset files, configuration assets).</summary>
    protected string Fixtures { get; }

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
        EngineState.Reset();
        LogicEvent.Destroy();
        GameResources.ResetRoots();
        Preferences.Unload();
        DataPaths.Override(null);
        DeviceInfo.UniqueIdentifierOverride = null;
        DeviceInfo.SystemLanguageOverride = null;
        try
        {
            Directory.Delete(Fixtures, recursive: true);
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
