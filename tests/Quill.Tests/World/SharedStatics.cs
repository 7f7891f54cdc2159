namespace Quill.Tests;

/// <summary>
/// The tests that touch process-wide state (the engine's and the game's singletons, the log's listeners, the data and
/// preference paths, the classifier plug-in's folder, the console's streams) run one after another in this collection;
/// every other test class runs beside it.
/// </summary>
[CollectionDefinition(Name)]
public sealed class SharedStatics
{
    public const string Name = "process-wide state";
}
