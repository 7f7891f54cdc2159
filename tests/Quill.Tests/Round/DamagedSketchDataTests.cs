using Quill.Monetisation;
using Quill.Profile;
using Quill.Round;
using Quill.Screens;
using Quill.Shell;
using static Quill.Tests.Round.SketchFiles;

namespace Quill.Tests.Round;

/// <summary>
/// A data folder whose sketch files are damaged (cut short, empty, gone): a local game never offers a word it cannot
/// draw, and when no word of the level can be drawn the player is told and stays on the menu.
/// </summary>
public sealed class DamagedSketchDataTests : TestWorld
{
    private static readonly string[] Level1 = ["apple", "banana", "cat", "dog", "fish", "sun", "moon", "tree"];
    private static readonly string[] Level2 = ["car", "bus", "train", "cup", "hat"];

    public DamagedSketchDataTests() : base(WorldPart.Game, level: 2)
    {
        LevelConfig.Override(new LevelConfig { arr = [new() { UnloadWords = Level1 }, new() { UnloadWords = Level2 }] });
        GlobalConfig.GetInstance().max_level = 5;
    }

    private void Damage(string cls, string how)
    {
        var path = Path.Combine(Fixtures, "ConfigBinary", cls + ".bytes");
        switch (how)
        {
            case "cut":
                File.WriteAllBytes(path, File.ReadAllBytes(path)[..^3]);
                break;
            case "empty":
                File.WriteAllBytes(path, Encode());
                break;
            case "nothing":
                File.WriteAllBytes(path, []);
                break;
        }
    }

    [Fact]
    public void A_local_game_offers_only_words_it_can_draw()
    {
        string[] damaged = ["banana", "dog", "sun", "bus", "hat"];
        Damage("banana", "cut");
        Damage("dog", "empty");
        Damage("sun", "nothing");
        Damage("bus", "cut");
        Damage("hat", "empty");

        Logic.Init(DrawType.LimitTime);
        var gen = WordGen.GetInstance();
        for (var n = 0; n < 30; n++)
        {
            gen.GenAPairWord(n, 50);
        }
        var offered = gen.WordList.Select(ClassList.GetPath).ToHashSet();
        Assert.Empty(offered.Intersect(damaged));
        Assert.Equal(Level1.Concat(Level2).Except(damaged).Order(), offered.Order());
        foreach (var cls in damaged)
        {
            Assert.Single(Errors, e => e.StartsWith(cls + ": its file", StringComparison.Ordinal));
        }

        // the robots draw their pictures from the good files
        StepUntil(() => Logic.DrawingState == DrawState.GoingOn);
        StepUntil(() => Robots.Sum(r => r.Score) > 0, 60 * 60, "a robot's picture");
        Assert.DoesNotContain(Errors, e => e.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void With_no_word_it_can_draw_the_game_does_not_start_and_the_player_is_told()
    {
        foreach (var cls in Level1.Concat(Level2))
        {
            Damage(cls, "cut");
        }
        Quill.Engine.UI.UIRoot.EnsureCanvases();
        UIManager.Instance.Init(false);
        Host.SetService<IosAlertView.IAlertPresenter>(AlertDialog.Current);
        LoginView.OnClickGmae(DrawType.LimitTime);
        Host.Step(3);
        Assert.IsType<LoginView>(UIManager.Instance.Top);
        var notice = Assert.Single(PlayerNotice.Shown);
        Assert.StartsWith("The game's sketch data is missing or damaged", notice);
        Assert.Contains("its file is cut short", notice);
    }
}
