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

/// <summary>The phase of a game.</summary>
public enum DrawState
{
    Init = 0,
    Starting = 1,
    GoingOn = 2,
    End = 3,
}

/// <summary>The state of a player's current picture.</summary>
public enum PlayerState
{
    GetQuestion = 0,
    Drawing = 1,
    Success = 2,
    Failed = 3,
}

/// <summary>The strength of a robot.</summary>
public enum PlayerHard
{
    Weak = 0,
    Normal = 1,
    Strong = 2,
    Perfect = 3,
}
