namespace Quill.Tests;

/// <summary>
/// Tests that measure what the frame thread allocates in code every test reaches: the window's font hears every text
/// set anywhere in the process, so such a test runs by itself, after the classes that run in parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RunsAlone
{
    public const string Name = "runs alone";
}
