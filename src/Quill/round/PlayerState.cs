namespace Quill.Round;

/// <summary>The state of a player's current picture.</summary>
public enum PlayerState
{
    GetQuestion = 0,
    Drawing = 1,
    Success = 2,
    Failed = 3,
}
