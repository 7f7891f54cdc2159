using System.Numerics;
using Quill.Profile;
using Quill.Round;

namespace Quill.Tests.Round;

/// <summary>
/// A stored profile whose values the game's tables do not cover (edited by hand, or written by another build): the
/// values come back into range when it loads, with a log line, and a game plays normally on it.
/// </summary>
public sealed class OutOfRangeProfileTests() : TestWorld(WorldPart.Game)
{
    public static TheoryData<string, int, int, int> Values => new()
    {
        { "pen", UserAttrib.StokeIndex, 999999, 0 },
        { "pen", UserAttrib.StokeIndex, -1, 0 },
        { "level", UserAttrib.Level, 999, 25 },
        { "level", UserAttrib.Level, -4, 1 },
        { "skips", UserAttrib.SkipCount, -3, 0 },
        { "level-mode stage", UserAttrib.DrawLevel, -2, 0 },
        { "new-word rate", UserAttrib.UserAditionNewWordRate, 100000, 0 },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_value_outside_its_range_is_reset_on_load_and_the_game_plays(string what, int id, int stored, int loaded)
    {
        Profile.SetInt(id, stored);
        QuillUserData.Instance.AddOwn(777);
        Profile.SaveAll();
        UserInfo.Instance.CleanUp();
        UserInfo.Instance.LoadAllInfo(QuillUserData.Instance, UserAttrib.IsPassExame);

        Assert.True(loaded == UserInfo.Instance.GetInt(id), what);
        Assert.Contains(Errors, e => e.Contains($"attribute {id} was {stored}", StringComparison.Ordinal));
        Assert.False(QuillUserData.Instance.OwnItem(777));

        Logic.Init(DrawType.LimitTime);
        StepUntil(() => Logic.DrawingState == DrawState.GoingOn && User.State == PlayerState.Drawing, what: "the game under way");
        GameFinger.Stroke(Host, GameFinger.Line(new Vector2(150, 420), new Vector2(600, 460), 8));
        Assert.True(User.Control!.Panel.PointCount > 0, "the panel took no stroke");
        Assert.DoesNotContain(Errors, e => e.Contains("Exception", StringComparison.Ordinal));
    }
}
