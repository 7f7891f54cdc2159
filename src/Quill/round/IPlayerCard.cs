using Quill.Drawing;

namespace Quill.Round;

/// <summary>
/// A player's card on the in-game screen as the round engine uses it: the drawing panel and the marks it shows.
/// The in-game screen binds one card to each player when a game is initialised (<see cref="Quill.Shell.LogicEventId.GameInitialised"/>).
/// </summary>
public interface IPlayerCard
{
    DrawPanel Panel { get; }

    /// <summary>Shows the player's name, level and pen.</summary>
    void ShowPlayer(BasePlayer player);

    /// <summary>Shows the score, with (<paramref name="win"/>) or without the success mark.</summary>
    void SetWin(bool win, int score);

    void ShowSkip();

    void ShowDead(bool dead);

    /// <summary>Shows or hides the leader mark.</summary>
    void ShowTop(bool top);

    /// <summary>Shows the countdown picture of the count-in.</summary>
    void PlayStartAni();
}
