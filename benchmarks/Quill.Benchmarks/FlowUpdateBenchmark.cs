using BenchmarkDotNet.Attributes;
using Quill.Benchmarks;
using Quill.Engine.Core;
using Quill.Engine.Logging;
using Quill.Flow;
using Quill.Shell;

[assembly: FlowScript(typeof(RestingScript))]

namespace Quill.Benchmarks;

public interface I_RestingScript : ICleanUp
{
    void Begin();

    Task Hold();
}

/// <summary>A script whose flows rest at once: on an input node, or on an operation whose task never completes.</summary>
public sealed class RestingScript : I_RestingScript
{
    private static readonly TaskCompletionSource s_never = new();

    [FlowNeedInject]
    private CancellationTokenSource? _cancel;

    public bool HasCancellation => _cancel != null;

    void I_RestingScript.Begin()
    {
    }

    Task I_RestingScript.Hold() => s_never.Task;

    public void CleanUp() => _cancel = null;
}

/// <summary>The scheduler's per-frame update pass over 1,000 flows that wait.</summary>
[MemoryDiagnoser]
public class FlowUpdateBenchmark
{
    public const int FlowCount = 1000;

    private FlowMgr _mgr = null!;

    [Params("input", "task")]
    public string RestingOn { get; set; } = "input";

    [GlobalSetup]
    public void Setup()
    {
        _mgr = Build(RestingOn);
    }

    [Benchmark(Description = "FlowMgr update pass, 1,000 waiting flows")]
    public void UpdatePass() => _mgr.UpdateFlows();

    /// <summary>A fresh world with <see cref="FlowCount"/> flows advanced onto their waiting node.</summary>
    public static FlowMgr Build(string restingOn)
    {
        SingletonCleanUp.CleanUp();
        EngineState.Reset();
        EngineLog.ConsoleEnabled = false;
        EngineLog.MinimumLevel = LogLevel.Error;
        _ = new HeadlessHost();
        var graph = restingOn == "input"
            ? "```mermaid\nBegin(Go)\nWait((Wait for an input))\nBegin --> Wait\nWait -->|RIGHT| Begin\n```"
            : "```mermaid\nBegin(Go)\nHold[Wait for a task]\nBegin --> Hold\n```";
        FlowConfigs.SetInstance(new FlowConfigs(new TextAsset(nameof(RestingScript), graph)));
        var mgr = FlowMgr.Instance;
        for (var i = 0; i < FlowCount; i++)
        {
            mgr.AddFlow<RestingScript>("flow " + i);
        }
        mgr.UpdateFlows();
        var expected = restingOn == "input" ? "Wait" : "Hold";
        if (mgr.AllFlow.Count != FlowCount || mgr.AllFlow.Any(f => f.IsEnd || f.CurrentAsset?.name != expected))
        {
            throw new InvalidOperationException("the flows did not come to rest on " + expected);
        }
        return mgr;
    }
}
