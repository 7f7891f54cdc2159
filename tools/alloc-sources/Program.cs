using System.Text;
using Microsoft.Diagnostics.Tracing.Etlx;
using Microsoft.Diagnostics.Tracing.Parsers.Clr;

// Groups the sampled allocations of one thread of an EventPipe trace by type and the first frames of our own code,
// within a window of seconds since the trace began: the sources of a frame's garbage, largest first.
//   AllocSources TRACE [--from S] [--to S] [--thread ID|main] [--top N] [--frames N]
var options = ParseOptions(args);
if (options.Trace == null)
{
    Console.Error.WriteLine("usage: AllocSources TRACE [--from S] [--to S] [--thread ID|main] [--top N] [--frames N]");
    return 64;
}

using var log = new TraceLog(TraceLog.CreateFromEventPipeDataFile(options.Trace));
var typeNames = new Dictionary<ulong, string>();
int? mainThread = null;
foreach (var ev in log.Events)
{
    if (ev is GCBulkTypeTraceData types)
    {
        for (var i = 0; i < types.Count; i++)
        {
            var value = types.Values(i);
            typeNames[value.TypeID] = value.TypeName;
        }
    }
    else if (ev is GCSampledObjectAllocationTraceData && mainThread == null)
    {
        // the main thread is the one that allocated first
        mainThread = ev.ThreadID;
    }
}
if (mainThread == null)
{
    Console.Error.WriteLine("the trace holds no sampled allocations (collect with the GCSampledObjectAllocationHigh keyword)");
    return 66;
}
var thread = options.Thread ?? mainThread.Value;
var groups = new Dictionary<string, (long bytes, int count, double first, double last)>();
long total = 0;
foreach (var ev in log.Events)
{
    if (ev is not GCSampledObjectAllocationTraceData a)
    {
        continue;
    }
    var seconds = a.TimeStampRelativeMSec / 1000;
    if (a.ThreadID != thread || seconds < options.From || seconds > options.To)
    {
        continue;
    }
    var key = new StringBuilder(typeNames.GetValueOrDefault(a.TypeID, "type " + a.TypeID.ToString("x")));
    var frames = 0;
    for (var frame = a.CallStack(); frame != null && frames < options.Frames; frame = frame.Caller)
    {
        var method = frame.CodeAddress.FullMethodName;
        if (string.IsNullOrEmpty(method) || method.StartsWith("System.", StringComparison.Ordinal))
        {
            continue;
        }
        var paren = method.IndexOf('(');
        key.Append("\n    < ").Append(paren > 0 ? method[..paren] : method);
        frames++;
    }
    var name = key.ToString();
    var g = groups.GetValueOrDefault(name, (0, 0, double.MaxValue, 0));
    groups[name] = (g.bytes + a.TotalSizeForTypeSample, g.count + a.ObjectCountForTypeSample, Math.Min(g.first, seconds), Math.Max(g.last, seconds));
    total += a.TotalSizeForTypeSample;
}

Console.WriteLine($"thread {thread}, {options.From:F1}-{(options.To == double.MaxValue ? "end" : options.To.ToString("F1"))} s: {total} bytes sampled");
foreach (var (name, g) in groups.OrderByDescending(kv => kv.Value.bytes).Take(options.Top))
{
    Console.WriteLine($"{g.bytes} B in {g.count} at {g.first:F1}-{g.last:F1} s: {name}");
}
return 0;

static Options ParseOptions(string[] args)
{
    var o = new Options();
    for (var i = 0; i < args.Length; i++)
    {
        switch (args[i])
        {
            case "--from": o.From = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
            case "--to": o.To = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
            case "--thread": o.Thread = args[++i] == "main" ? null : int.Parse(args[i]); break;
            case "--top": o.Top = int.Parse(args[++i]); break;
            case "--frames": o.Frames = int.Parse(args[++i]); break;
            default: o.Trace = args[i]; break;
        }
    }
    return o;
}

internal sealed class Options
{
    public string? Trace;
    public double From;
    public double To = double.MaxValue;
    public int? Thread;
    public int Top = 40;
    public int Frames = 5;
}
