using Quill.Drawing;
using Quill.Localisation;
using Quill.Profile;
using Quill.Round;
using Quill.Screens;
using Quill.Services;
using Quill.Shell;

namespace Quill.Tests.Screens;

public sealed class ResultsTests : TestWorld
{
    private GameOverParam? _over;

    public ResultsTests() : base(WorldPart.Screens)
    {
        LogicEvent.GetInstance()!.AddEventListener(LogicEventId.GameOver, (data, _) => _over = data as GameOverParam);
    }

    private void StartGame(DrawType type)
    {
        Logic.Init(type);
        Host.Step(2);
    }

    [Theory]
    [InlineData(0, false, 2)]
    [InlineData(1, false, 1)]
    [InlineData(2, false, 0)]
    [InlineData(0, true, 0)]
    [InlineData(1, true, 0)]
    public void PlacingCoins(int place, bool online, int coins) => Assert.Equal(coins, FinishView.CoinsForPlace(place, online));

    [Fact]
    public void OpeningPaysThePlaceReportsTheGameAndTriplingAddsThreeTimesTheAmount()
    {
        UseLanguage(LanguageCode.English);
        StartGame(DrawType.LimitTime);
        Profile.SetInt(UserAttrib.StokeIndex, 4);
        var gold = Profile.GetInt(UserAttrib.Gold);
        var expected = FinishView.CoinsForPlace(Logic.PlayerMgr.GetUserRank(), false);
        var finish = Open<FinishView>(FinishView.Info);
        Assert.Equal(gold + expected, Profile.GetInt(UserAttrib.Gold));
        Assert.Equal("+" + expected, TextAt(finish, "panel/coins/value"));
        Assert.Equal(expected > 0, At(finish, "buttons/film").ActiveSelf);
        Assert.Equal("Time Mode", TextAt(finish, "panel/head/mode"));
        Assert.NotNull(_over);
        Assert.Equal(("draw", "common", "Tester", 0), (_over!.app, _over.mode, _over.name, _over.real_score));
        Assert.Equal(RankPlayerStruct.GetInt(0, 4, 3), _over.score);

        finish.AfterAd();
        Assert.Equal(gold + expected * 4, Profile.GetInt(UserAttrib.Gold));
        Assert.Equal(QuillLanguageConfig.finish_see_film.Format(expected * 3), Alert.ShownText);
        Assert.False(At(finish, "buttons/film").ActiveSelf);
        Assert.Contains(UmengEventHelper.Recent, e => e.name == "RewardFilm");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheShareButtonShowsOnlyWhenTheConfigurationHasTheLinkAndPlayAgainShowsOffline(bool link)
    {
        if (link)
        {
            Configure("shared_url,https://quill.example.org/get\n");
        }
        StartGame(DrawType.LimitTime);
        var finish = Open<FinishView>(FinishView.Info);
        Assert.Equal(link, At(finish, "buttons/share").ActiveSelf);
        Assert.True(At(finish, "buttons/again").ActiveSelf);
    }

    [Fact]
    public void AnEndlessGameReportsToTheTimeBoardWithTheEndlessTint()
    {
        StartGame(DrawType.EndLess);
        var finish = Open<FinishView>(FinishView.Info);
        Assert.Equal("time", _over!.mode);
        Assert.Equal(ViewParts.ColorOf(FinishView.EndlessColor), finish.ChangeColorNode1!.color);
    }

    [Fact]
    public void ALevelGameNamesItsModeAndReportsToTheTimeBoard()
    {
        UseLanguage(LanguageCode.English);
        StartGame(DrawType.Level);
        var finish = Open<FinishView>(FinishView.Info);
        Assert.Equal("Level Mode", TextAt(finish, "panel/head/mode"));
        Assert.Equal("common", _over!.mode);
        Assert.Equal(ViewParts.ColorOf(FinishView.TimeColor), finish.ChangeColorNode1!.color);
    }

    [Fact]
    public void WithoutAnAdNoCoinsAreAddedAndTheNotReadyAlertShows()
    {
        StartGame(DrawType.LimitTime);
        var finish = Open<FinishView>(FinishView.Info);
        var gold = Profile.GetInt(UserAttrib.Gold);
        Click(finish, "buttons/film");
        Assert.Equal(gold, Profile.GetInt(UserAttrib.Gold));
        Assert.Equal(LanguageConfig.film_not_ready.ToString(), Alert.ShownText);
    }

    [Fact]
    public void StandingsRowsShowPlayersByPlaceAndARowWithoutAPlayerShowsNothing()
    {
        UseLanguage(LanguageCode.English);
        StartGame(DrawType.LimitTime);
        var finish = Open<FinishView>(FinishView.Info);
        var rows = finish.GameObject.GetComponentsInChildren<FinishItem>();
        // six rows for a room of six; a game of three fills the first three
        Assert.Equal(6, rows.Count);
        Assert.All(rows, r => Assert.Same(Logic.PlayerMgr.GetPlayerByScore(r.Index), r._player));
        Assert.All(rows.Skip(3), r => Assert.Null(r._player));
        // a player still drawing: the score so far and "still drawing" (not the cut-off "ing")
        Assert.Equal(rows[0]._player!.Score.ToString(System.Globalization.CultureInfo.InvariantCulture), rows[0]._count!.text);
        Assert.Equal("still drawing", rows[0]._state!.text);
        var self = rows.Single(r => r._player is UserPlayer);
        Assert.Equal(FinishItem.SelfColor, self._bg!.color);

        rows[2].Index = 5;
        rows[2].Refresh();
        Assert.All(rows[2].GameObject.Children, c => Assert.False(c.ActiveSelf));
        Logic.DrawingState = DrawState.End;
        rows[0].Refresh();
        Assert.Equal(rows[0]._player!.Score.ToString(), rows[0]._count!.text);
        Assert.Equal("", rows[0]._state!.text);
    }

    [Fact]
    public void PlayAgainStartsTheSameModeAndBackEndsTheGameOnTheMenu()
    {
        StartGame(DrawType.EndLess);
        Open<FinishView>(FinishView.Info);
        Click(Top!, "buttons/again");
        Assert.Equal(DrawType.EndLess, Logic.DrawType);
        Assert.IsType<MatchView>(Top);
        var finish = Open<FinishView>(FinishView.Info);
        Click(finish, "buttons/back");
        Assert.False(Logic.IsInBattle);
        Assert.IsType<LoginView>(Top);
        Assert.Single(Views.OpenViews);
    }

    [Fact]
    public void TheFreePenIsOneNotOwnedYetOrPenZeroWhenAllAreOwned()
    {
        QuillUserData.Instance.AddOwn(0);
        for (var i = 0; i < 20; i++)
        {
            var pen = FinishView.GetRandomPan();
            Assert.InRange(pen, 1, StrokeConfig.GetStokeCount() - 1);
        }
        FinishView.WinRandomPen();
        var won = Profile.GetInt(UserAttrib.StokeIndex);
        Assert.True(QuillUserData.Instance.OwnItem(won));
        Assert.Equal(QuillLanguageConfig.finish_vote.ToString(), Alert.ShownText);
        for (var i = 0; i < StrokeConfig.GetStokeCount(); i++)
        {
            QuillUserData.Instance.AddOwn(i);
        }
        Assert.Equal(0, FinishView.GetRandomPan());
    }
}
