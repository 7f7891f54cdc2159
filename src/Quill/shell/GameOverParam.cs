namespace Quill.Shell;

/// <summary>The data of <see cref="LogicEventId.GameOver"/>: who played, the packed and plain scores, the board, the application.</summary>
public sealed class GameOverParam
{
    public string name = "";

    /// <summary>The packed rank value: score × 10000 + pen × 100 + level.</summary>
    public int score;

    public int real_score;

    /// <summary>"time" for an endless game, "common" for every other mode.</summary>
    public string mode = "common";

    public string app = "draw";
}
