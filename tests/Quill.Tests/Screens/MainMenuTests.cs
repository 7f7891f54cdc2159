using Quill.Localisation;
using Quill.Profile;
using Quill.Round;
using Quill.Screens;
using Quill.Services;
using Quill.Shell;
using Quill.Shell.Audio;

namespace Quill.Tests.Screens;

public sealed class MainMenuTests() : TestWorld(WorldPart.Screens)
{
    [Fact]
    public void RecordHoldersShowTheScorePartOfThePackedValueAndDashesUntilAResultArrives()
    {
        var menu = Open<LoginView>(LoginView.Info, CloseType.One);
        Assert.Equal("----", TextAt(menu, "Integrated/Most/common/name"));
        Assert.Equal("0", TextAt(menu, "Integrated/Most/time/score"));
        Config.Instance!.LResult = new LoginResult
        {
            common = new ScoreResult { s = 1234567, n = "Mei" },
            time = new ScoreResult { s = RankPlayerStruct.GetInt(9, 2, 3), n = "Bo" },
        };
        Assert.Equal("Mei", TextAt(menu, "Integrated/Most/common/name"));
        Assert.Equal("123", TextAt(menu, "Integrated/Most/common/score"));
        Assert.Equal("9", TextAt(menu, "Integrated/Most/time/score"));
    }

    [Fact]
    public void NameCoinsLevelAndTitleFollowTheProfileWhileTheMenuIsOpen()
    {
        Profile.UserName = "Ada";
        var menu = Open<LoginView>(LoginView.Info, CloseType.One);
        Assert.Equal("Ada", menu.NameLabel!.text);
        var before = Profile.GetInt(UserAttrib.Gold);
        Assert.Equal(before.ToString(), menu.CoinLabel!.text);
        Profile.AddInt(UserAttrib.Gold, 7);
        Assert.Equal((before + 7).ToString(), menu.CoinLabel.text);
        Profile.SetInt(UserAttrib.Level, 12);
        Assert.Equal("Lv.12", TextAt(menu, "Integrated/PlayerInformation/level"));
        Assert.Equal(TitleMgr.GetTitle(12), TextAt(menu, "Integrated/PlayerInformation/title"));
    }

    [Theory]
    [InlineData("Integrated/mode/jindian", DrawType.EndLess)]
    [InlineData("Integrated/mode/time", DrawType.LimitTime)]
    public void ModeButtonsStartTheirModeWithTheMatchingScreenOnTopOfTheGame(string button, DrawType mode)
    {
        var menu = Open<LoginView>(LoginView.Info, CloseType.One);
        Click(menu, button);
        Assert.Equal(mode, DrawLogic.Instance.DrawType);
        Assert.Equal(new[] { "UI_Match", "UI_Main" }, Views.OpenViews.Select(v => v.GameObject.Name));
    }

    [Fact]
    public void TheShareButtonAppearsWhenADownloadedConfigurationBringsTheLink()
    {
        var menu = Open<LoginView>(LoginView.Info, CloseType.One);
        Assert.False(menu.ShareButton!.ActiveSelf);
        Configure("shared_url,https://quill.example.org/get\n");
        Config.Instance!.OnReceiveCfgCallback!();
        Assert.True(menu.ShareButton.ActiveSelf);
    }

    [Fact]
    public void TheMenuMusicStartsOneSecondAfterEachOpening()
    {
        Open<LoginView>(LoginView.Info, CloseType.One);
        Host.Step(30);
        Assert.Null(AudioMgr.Instance._current_music);
        Host.RunSeconds(0.6f);
        Assert.NotNull(AudioMgr.Instance._current_music);
    }

    [Fact]
    public void TheFriendsButtonOpensTheRoomEntryInPlaceOfTheMenu()
    {
        var menu = Open<LoginView>(LoginView.Info, CloseType.One);
        Click(menu, "Integrated/mode/solo");
        Assert.IsType<Quill.Rooms.CreateRoomView>(Top);
        Assert.Single(Views.OpenViews);
    }

    [Fact]
    public void MenuButtonsOpenTheirScreensOnTopOrInPlaceOfTheMenu()
    {
        var menu = Open<LoginView>(LoginView.Info, CloseType.One);
        Click(menu, "Integrated/bottom/skin");
        Assert.IsType<SkinView>(Top);
        Assert.Equal(ShopFrom.Main, ((SkinView)Top!)._from);
        Views.CloseView(CloseType.One);
        Click(menu, "Integrated/bottom/Setting");
        Assert.IsType<SettingView>(Top);
        Views.CloseView(CloseType.One);
        Click(menu, "Integrated/PlayerInformation");
        Assert.False(Assert.IsType<CreateRoleView>(Top).m_isInit);
        Views.CloseView(CloseType.One);
        Click(menu, "Integrated/bottom/rank5");
        Assert.IsType<RankView>(Top);
        Assert.Single(Views.OpenViews);
        Click(Top!, "close");
        Click(Top!, "Integrated/help");
        Assert.IsType<HelpView>(Top);
        Assert.Single(Views.OpenViews);
    }

    [Theory]
    [InlineData("Integrated/bottom/recommend", typeof(ADView), 2)]
    [InlineData("Integrated/Most/more", typeof(RankView), 1)]
    [InlineData("Integrated/tishi", typeof(AntiAddictionView), 2)]
    public void The_recommendations_the_weekly_records_and_the_notice_open_from_the_menu(string button, Type screen, int open)
    {
        var menu = Open<LoginView>(LoginView.Info, CloseType.One);
        Click(menu, button);
        Assert.IsType(screen, Top);
        Assert.Equal(open, Views.OpenViews.Count);
    }
}
