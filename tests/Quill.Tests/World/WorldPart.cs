namespace Quill.Tests;

/// <summary>How much of the game a <see cref="TestWorld"/> sets up; each part includes the ones before it.</summary>
public enum WorldPart
{
    /// <summary>The engine on the headless host: empty scene, clocks at zero, a temporary data folder, captured log lines.</summary>
    Engine,

    /// <summary>Plus the event bus, a fixture folder searched before the game's assets and a seeded random source.</summary>
    Round,

    /// <summary>Plus a loaded profile, the scripted classifier, a sketch file for every class, recorded events and cards bound to the players.</summary>
    Game,

    /// <summary>Plus canvases, the view manager, empty remote configuration and the screens' hooks.</summary>
    Screens,
}
