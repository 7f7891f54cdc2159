using Quill.Drawing;
using Quill.Round;

namespace Quill.Tests.Round;

/// <summary>The tests' player card: a panel over a rectangle of the screen, and a record of the marks shown.</summary>
public sealed class TestCard : IPlayerCard
{
    public TestCard(BasePlayer player, ScreenRectArea area)
    {
        Area = area;
        Panel = new DrawPanel(() => StrokePool.Instance.Get(player.IndexPen, "stroke", 1), area);
    }

    public ScreenRectArea Area { get; }

    public DrawPanel Panel { get; }

    public BasePlayer? Shown { get; private set; }

    public List<(bool win, int score)> Wins { get; } = new();

    public int Skips { get; private set; }

    public bool Dead { get; private set; }

    public bool Top { get; private set; }

    public int StartAnimations { get; private set; }

    public void ShowPlayer(BasePlayer player) => Shown = player;

    public void SetWin(bool win, int score) => Wins.Add((win, score));

    public void ShowSkip() => Skips++;

    public void ShowDead(bool dead) => Dead = dead;

    public void ShowTop(bool top) => Top = top;

    public void PlayStartAni() => StartAnimations++;
}
