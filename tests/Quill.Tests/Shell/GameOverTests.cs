using Quill.Profile;
using Quill.Services;
using Quill.Shell;

namespace Quill.Tests.Shell;

public sealed class GameOverTests : TestWorld
{
    private static readonly DateTime Monday = new(2026, 12, 21, 10, 0, 0);

    public GameOverTests()
    {
        UserInfo.Instance.LoadAllInfo(QuillUserData.Instance, UserAttrib.IsPassExame);
        GameCenter.Reported.Clear();
    }

    private static GameOverParam Game(int score, string mode) => new() { name = "Ada", score = score * 10000 + 5 * 100 + 7, real_score = score, mode = mode };

    [Theory]
    [InlineData("common", 17, 18, "draw_common")]
    [InlineData("time", 21, 22, "draw_challage")]
    public void TheModePicksTheBoard(string mode, int bestId, int weekId, string board)
    {
        Assert.Equal(bestId, mode == "common" ? UserAttrib.BestTimeScore : UserAttrib.BestEndlessScore);
        Assert.Equal(weekId, mode == "common" ? UserAttrib.BestTimeScoreWeekIndex : UserAttrib.BestEndlessScoreWeeekIndex);
        Main.OnGameOver(Game(123, mode), Monday);
        Assert.Equal(1230507, UserInfo.Instance.GetInt(bestId));
        Assert.Equal(Main.WeekIndex(Monday), UserInfo.Instance.GetInt(weekId));
        Assert.Equal((board, 123), GameCenter.Reported[^1]);
    }

    [Fact]
    public void TheWeeklyBestNeverFallsWithinAWeekAndResetsInANewOne()
    {
        Main.OnGameOver(Game(50, "common"), Monday);
        Main.OnGameOver(Game(20, "common"), Monday.AddDays(3));
        Assert.Equal(500507, UserInfo.Instance.GetInt(UserAttrib.BestTimeScore));
        Main.OnGameOver(Game(20, "common"), Monday.AddDays(7));
        Assert.Equal(200507, UserInfo.Instance.GetInt(UserAttrib.BestTimeScore));
    }

    [Fact]
    public void WeekIndexCountsWholeWeeksFromYearOne()
    {
        Assert.Equal(0, Main.WeekIndex(new DateTime(1, 1, 7)));
        Assert.Equal(1, Main.WeekIndex(new DateTime(1, 1, 8)));
        Assert.Equal(Main.WeekIndex(Monday.AddDays(-1)) + 1, Main.WeekIndex(Monday));
    }
}
