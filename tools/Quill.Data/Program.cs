using Quill.Data;

var commands = new Dictionary<string, Func<CommandLine, int>>
{
    ["build"] = cl => BuildCommand.Run(cl, Console.Out),
    ["eval"] = cl => EvalCommand.Run(cl, Console.Out),
    ["classify"] = cl => ClassifyCommand.Run(cl, Console.Out),
    ["bench"] = cl => BenchCommand.Run(cl, Console.Out),
};
var switches = new HashSet<string> { "force", "quiet", "no-partial", "dots" };

if (args.Length == 0 || !commands.TryGetValue(args[0], out var command))
{
    Console.Error.WriteLine("""
        usage: Quill.Data <command> [options]
          build [--source DIR] [--out DIR] [--force] [--quiet]
                 writes the game's data folder (default: data/ beside this program)
          eval [--source DIR] [--every N] [--baseline FILE] [--write-baseline FILE]
                 cross-fitted recognition figures; with --baseline fails when one falls more than 1 point below it
                 experiments: --no-partial --partial-every N --epochs N --hidden N --jump-threshold P --ridge L
                              --sigma-scale F --entropy-weight F --dots --max-aspect N
                              --aspect-partial on|off --prior-partial on|off --calibrate on|off --calibration-lambda L
                              --follow on|off --one-new-stroke on|off --oracle jumps|aspect|count[+...]
                 (what each measured: tools/Quill.Data/DECODING.md)
          classify FILE.ndjson [--data DIR] [--source DIR]
                 the game's ten guesses for every drawing of a raw file, one JSON line each
          bench [--data DIR] [--source DIR] [--every N]
                 load time, time per classification (one thread) and bytes allocated per call
        the sketch data comes from --source, else QUILL_SKETCH_DATA, else ../shared/sketch-data beside the repository
        """);
    return 64;
}
try
{
    return command(new CommandLine(args.Skip(1), switches));
}
catch (UsageException e)
{
    Console.Error.WriteLine($"Quill.Data {args[0]}: {e.Message}");
    return 64;
}
catch (Exception e) when (e is IOException or InvalidDataException or NotSupportedException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"Quill.Data {args[0]}: {e.Message}");
    return 1;
}
catch (AggregateException e) when (e.Flatten().InnerExceptions.All(i => i is IOException or InvalidDataException or UnauthorizedAccessException))
{
    foreach (var inner in e.Flatten().InnerExceptions)
    {
        Console.Error.WriteLine($"Quill.Data {args[0]}: {inner.Message}");
    }
    return 1;
}
