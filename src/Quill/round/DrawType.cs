namespace Quill.Round;

/// <summary>The mode of a game.</summary>
public enum DrawType
{
    /// <summary>A race against the game timer.</summary>
    LimitTime = 0,

    /// <summary>No game timer; each picture has its own limit and the game ends when the human player dies.</summary>
    EndLess = 1,

    /// <summary>A fixed sequence of single prompts, one per level, against the game timer.</summary>
    Level = 2,
}
