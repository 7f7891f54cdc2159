using Quill.Drawing;
using Quill.Profile;
using Quill.Round;

namespace Quill.Tests.Profile;

/// <summary>
/// A stored value exactly at the edge of its range comes back as it was in the next run (the last pen, the top level,
/// the whole bought new-word rate, no skips left); one step past the edge is reset, with a log line. Owned pens and
/// used words past the game's tables are dropped, the last ones kept.
/// </summary>
public sealed class StoredEdgeValuesTests : TestWorld
{
    [Theory]
    [InlineData("pen", "top", 0)]
    [InlineData("pen", "top", 1)]
    [InlineData("pen", "bottom", 0)]
    [InlineData("pen", "bottom", -1)]
    [InlineData("level", "top", 0)]
    [InlineData("level", "top", 1)]
    [InlineData("level", "bottom", 0)]
    [InlineData("level", "bottom", -1)]
    [InlineData("new-word rate", "top", 0)]
    [InlineData("new-word rate", "top", 1)]
    [InlineData("new-word rate", "bottom", 0)]
    [InlineData("sound muted", "top", 0)]
    [InlineData("sound muted", "top", 1)]
    [InlineData("music muted", "top", 0)]
    [InlineData("music muted", "top", 1)]
    [InlineData("skips", "bottom", 0)]
    [InlineData("skips", "bottom", -1)]
    [InlineData("revives", "bottom", 0)]
    [InlineData("revives", "bottom", -1)]
    public void A_value_at_the_edge_of_its_range_is_kept_and_one_past_it_is_reset(string what, string edge, int past)
    {
        var pens = StrokeConfig.GetStokeCount();
        var maxLevel = GlobalConfig.GetInstance().max_level;
        var (id, bottom, top, reset) = what switch
        {
            "pen" => (UserAttrib.StokeIndex, 0, pens - 1, 0),
            "level" => (UserAttrib.Level, 1, maxLevel, edge == "top" ? maxLevel : 1),
            "new-word rate" => (UserAttrib.UserAditionNewWordRate, 0, 100, 0),
            "sound muted" => (UserAttrib.MuteSound, 0, 1, 0),
            "music muted" => (UserAttrib.MuteMusic, 0, 1, 0),
            "skips" => (UserAttrib.SkipCount, 0, int.MaxValue, 0),
            _ => (UserAttrib.RebornCount, 0, int.MaxValue, 0),
        };
        var classes = ClassList.Count;
        var stored = edge == "top" ? top + past : bottom + past;
        var user = LoadStoredProfile();
        user.UserName = "Ann";
        user.SetInt(id, stored);
        QuillUserData.Instance.AddOwn(pens - 1);
        QuillUserData.Instance.AddOwn(pens);
        QuillUserData.Instance.AddUsed(classes - 1);
        QuillUserData.Instance.AddUsed(classes);
        user.SaveAll();

        NextRun();
        var next = LoadStoredProfile();

        var outside = past != 0;
        Assert.Equal(outside ? reset : stored, next.GetInt(id));
        Assert.Equal(outside, Errors.Any(e => e.Contains($"attribute {id} was {stored}", StringComparison.Ordinal)));
        Assert.True(QuillUserData.Instance.OwnItem(pens - 1), "the last pen was dropped");
        Assert.False(QuillUserData.Instance.OwnItem(pens), "a pen past the last one was kept");
        Assert.True(QuillUserData.Instance.IsUsed(classes - 1), "the last word was dropped from the words used");
        Assert.False(QuillUserData.Instance.IsUsed(classes), "a word past the last one was kept");
    }
}
