namespace Quill.Shell;

/// <summary>
/// The ids of the numbered event bus (<see cref="LogicEvent"/>), with the datum each carries. Every raise and every
/// subscription names its id here; id 10 is free.
/// </summary>
public static class LogicEventId
{
    /// <summary>The results screen has opened; the datum is the game's <c>GameOverParam</c>.</summary>
    public const int GameOver = 0;

    /// <summary>A game has been initialised; no datum.</summary>
    public const int GameInitialised = 1;

    /// <summary>The players of the new game are ready (raised right after <see cref="GameInitialised"/>); no datum.</summary>
    public const int PlayersReady = 2;

    /// <summary>The game is starting; no datum.</summary>
    public const int GameStarting = 3;

    /// <summary>The game has ended; no datum.</summary>
    public const int GameEnded = 4;

    /// <summary>A classifier result has arrived, on the main thread; the datum is its <c>GuessResult</c>.</summary>
    public const int GuessArrived = 5;

    /// <summary>The human player's current guess is to be shown; the datum is the boxed class index.</summary>
    public const int ShowGuess = 6;

    /// <summary>The main menu refreshes its best scores; no datum.</summary>
    public const int RefreshRecords = 7;

    /// <summary>The player's level went up; no datum.</summary>
    public const int LevelUp = 8;

    /// <summary>A prompt word was given to the human player; the datum is the boxed class index of the word.</summary>
    public const int WordShown = 9;

    /// <summary>The hub's promotion hook; no datum.</summary>
    public const int Promotion = 11;

    /// <summary>A player drew the prompt right; the datum is the <c>BasePlayer</c>.</summary>
    public const int DrawRight = 12;

    /// <summary>The human player cleared the panel; no datum.</summary>
    public const int Cleared = 13;

    /// <summary>The human player skipped the prompt; no datum.</summary>
    public const int Skipped = 14;

    /// <summary>A robot drew the prompt right (raised before <see cref="DrawRight"/>); the datum is the class name.</summary>
    public const int RobotDrawRight = 15;

    /// <summary>The number of slots the bus is made with: every id above is below it.</summary>
    public const int Count = 16;
}
