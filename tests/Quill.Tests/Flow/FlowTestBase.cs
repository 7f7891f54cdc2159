using Quill.Engine.Core;
using Quill.Engine.Logging;
using Quill.Engine.Resources;
using Quill.Flow;
using Quill.Shell;

namespace Quill.Tests.Flow;

/// <summary>A fresh headless world per test with every log line captured; the flow configuration is forgotten after it.</summary>
public abstract class FlowTestBase : IDisposable
{
    protected FlowTestBase()
    {
        SingletonCleanUp.CleanUp();
        EngineState.Reset();
        GameResources.ResetRoots();
        FlowConfigs.SetInstance(null);
        ProbeScript.ResetProbe();
        EngineLog.ConsoleEnabled = false;
        EngineLog.MessageLogged += Capture;
        Host = new HeadlessHost();
    }

    protected HeadlessHost Host { get; }

    protected List<(LogLevel level, string message)> Logged { get; } = new();

    protected IEnumerable<string> Errors => Logged.Where(l => l.level >= LogLevel.Error).Select(l => l.message);

    public virtual void Dispose()
    {
        EngineLog.MessageLogged -= Capture;
        SingletonCleanUp.CleanUp();
        EngineState.Reset();
        GameResources.ResetRoots();
        FlowConfigs.SetInstance(null);
        ProbeScript.ResetProbe();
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
