namespace Quill.Round;

/// <summary>The phase of a game.</summary>
public enum DrawState
{
    Init = 0,
    Starting = 1,
    GoingOn = 2,
    End = 3,
}
