using Quill.Engine.Scene;
using Quill.Engine.UI;
using Quill.Services;

namespace Quill.Screens;

/// <summary>A record holder of one score board on the main menu.</summary>
public sealed class BestScore : Component
{
    public Text? _name;
    public Text? _score;

    protected override void Awake()
    {
        ViewParts.SetText(_name, "----");
        ViewParts.SetText(_score, "0");
    }

    public void SetInfo(ScoreResult item)
    {
        ViewParts.SetText(_name, item.n);
        ViewParts.SetText(_score, ViewParts.Number(item.s / 10000));
    }
}
