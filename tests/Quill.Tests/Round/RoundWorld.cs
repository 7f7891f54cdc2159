using Quill.Engine.Core;
using Quill.Engine.Logging;
using Quill.Engine.Resources;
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
        EngineLog.ConsoleEnabled = false;
        EngineLog.MessageLogged += Capture;
        RandomSource.InitState(1234);
        Host = new HeadlessHost(1f / 60f);
    }

    protected HeadlessHost Host { get; }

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
