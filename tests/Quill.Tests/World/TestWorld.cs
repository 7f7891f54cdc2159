using Quill.Engine.Core;
using Quill.Engine.Input;
using Quill.Engine.Logging;
using Quill.Engine.Platform;
using Quill.Engine.Resources;
using Quill.Engine.Storage;
using Quill.Flow;
using Quill.Localisation;
using Quill.Profile;
using Quill.Shell;
using Quill.Tests.Flow;
using TensorFlow;

namespace Quill.Tests;

/// <summary>
/// The one disposable world of the headless tests: a fresh engine on the headless host (empty scene, clocks at zero,
/// singletons and the event bus forgotten, a temporary data folder, every log line captured) and, by
/// <see cref="WorldPart"/>, the round's event bus and fixtures, a whole game with a profile and the scripted
/// classifier, or the screens. Worlds share the process's statics, so they run one at a time.
/// </summary>
[Collection(SharedStatics.Name)]
public abstract partial class TestWorld : IDisposable
{
    public const string DeviceId = "test-device-0001";

    private static int s_alive;

    protected TestWorld(WorldPart part = WorldPart.Engine, int level = 3, bool fixtureSketches = true)
    {
        if (Interlocked.Increment(ref s_alive) != 1)
        {
            Interlocked.Decrement(ref s_alive);
            throw new InvalidOperationException("two test worlds at once: worlds share the process's statics, so their classes belong in the " + SharedStatics.Name + " collection");
        }
        Part = part;
        SingletonCleanUp.CleanUp();
        EngineState.Reset();
        // the layout's own screen, whatever size a test before this one gave it
        Screen.SetSize(750, 1334);
        LogicEvent.Destroy();
        GameResources.ResetRoots();
        FlowConfigs.SetInstance(null);
        ProbeScript.ResetProbe();
        DataFolder = Directory.CreateTempSubdirectory("quill-test-").FullName;
        Fixtures = Path.Combine(DataFolder, "fixtures");
        DataPaths.Override(DataFolder);
        Preferences.Unload(DataFolder);
        EngineLog.ConsoleEnabled = false;
        EngineLog.MessageLogged += Capture;
        Host = new HeadlessHost { DeviceId = DeviceId, SystemLanguage = "en-US" };
        Host.SetService<ITensorRunPlugin>(Classifier);
        if (part >= WorldPart.Round)
        {
            SetUpRound();
        }
        if (part >= WorldPart.Game)
        {
            SetUpGame(level, fixtureSketches);
        }
        if (part >= WorldPart.Screens)
        {
            SetUpScreens();
        }
    }

    protected WorldPart Part { get; }

    protected HeadlessHost Host { get; private set; }

    protected string DataFolder { get; }

    /// <summary>A folder searched first for resources (dataset files, configuration assets) in round worlds and above.</summary>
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

    /// <summary>The player's profile as the game holds it now.</summary>
    protected static UserInfo Profile => UserInfo.Instance;

    /// <summary>Loads the game's profile from the data folder as start-up does.</summary>
    protected static UserInfo LoadStoredProfile()
    {
        UserInfo.Instance.LoadAllInfo(QuillUserData.Instance, UserAttrib.IsPassExame);
        return UserInfo.Instance;
    }

    /// <summary>Loads a fresh profile with a name, at <paramref name="level"/>.</summary>
    protected static UserInfo LoadProfile(int level = 1, string name = "Tester")
    {
        var info = LoadStoredProfile();
        info.UserName = name;
        info.SetInt(UserAttrib.Level, level);
        return info;
    }

    /// <summary>The preference file as a later run would read it.</summary>
    protected string StoredString(string key)
    {
        Preferences.Unload(DataFolder);
        return Preferences.GetString(key);
    }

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
        Host.SetService<ITensorRunPlugin>(Classifier);
    }

    public virtual void Dispose()
    {
        if (Part >= WorldPart.Screens)
        {
            TearDownScreens();
        }
        if (Part >= WorldPart.Game)
        {
            TearDownGame();
        }
        EngineLog.MessageLogged -= Capture;
        SingletonCleanUp.CleanUp();
        Host.Dispose();
        EngineState.Reset();
        LogicEvent.Destroy();
        GameResources.ResetRoots();
        FlowConfigs.SetInstance(null);
        ProbeScript.ResetProbe();
        LanguageDetect.ClearOverride();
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
        Interlocked.Decrement(ref s_alive);
        GC.SuppressFinalize(this);
    }

    private void SetUpRound()
    {
        LogicEvent.Create(LogicEventId.Count);
        Directory.CreateDirectory(Fixtures);
        GameResources.SetRoots(Fixtures, Path.Combine(AppContext.BaseDirectory, "assets"));
        RandomSource.InitState(1234);
    }

    private void Capture(LogLevel level, string message)
    {
        lock (Logged)
        {
            Logged.Add((level, message));
        }
    }
}
