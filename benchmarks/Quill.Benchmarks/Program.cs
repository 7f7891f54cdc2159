using System.Diagnostics;
using BenchmarkDotNet.Running;
using Quill.Benchmarks;

// "--quick": a plain timing loop (no BenchmarkDotNet), for a fast look; anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "--quick")
{
    foreach (var restingOn in new[] { "input", "task" })
    {
        var mgr = FlowUpdateBenchmark.Build(restingOn);
        for (var i = 0; i < 20_000; i++)
        {
            mgr.UpdateFlows();
        }
        const int passes = 50_000;
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < passes; i++)
        {
            mgr.UpdateFlows();
        }
        clock.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        Console.WriteLine(
            $"resting on {restingOn}: {clock.Elapsed.TotalMicroseconds / passes:F2} µs per pass over " +
            $"{FlowUpdateBenchmark.FlowCount} flows, {(double)allocated / passes:F1} bytes allocated per pass");
    }
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(FlowUpdateBenchmark).Assembly).Run(args);
