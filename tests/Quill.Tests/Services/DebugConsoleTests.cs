using Quill.Engine.Input;
using Quill.Engine.Platform;
using Quill.Engine.Scene;
using Quill.Engine.Storage;
using Quill.Engine.UI;
using Quill.Monetisation;
using Quill.Profile;
using Quill.Round;
using Quill.Screens;
using Quill.Services;
using Quill.Shell;
using TensorFlow;

namespace Quill.Tests.Services;

public sealed class DebugConsoleTests() : TestWorld(WorldPart.Screens)
{
    private static string Code => DebugConsoleConfig.Instance.access_code;

    [Fact]
    public void TheAccessCodeIsANineDigitSetting()
    {
        Assert.Matches(@"^\d{9}$", Code);
    }

    [Theory]
    [InlineData("/logerror/", true)]
    [InlineData("/openLog/", true)]
    [InlineData("/cheat/", true)]
    [InlineData("/ad_debug/", false)]
    [InlineData("/showFps/", false)]
    [InlineData("/showFps/anything after", false)]
    [InlineData("/addgold", true)]
    [InlineData("/unknown", true)]
    [InlineData("/unknown/", false)]
    [InlineData("/show_pen/", false)]
    [InlineData("Ada", false)]
    [InlineData("", false)]
    public void WhichTextsAreCommands(string text, bool taken)
    {
        Assert.Equal(taken, ChatFun.CheckOpt(text));
    }

    [Fact]
    public void EachCommandDoesWhatItSays()
    {
        var gold = Profile.GetInt(UserAttrib.Gold);

        Assert.True(ChatFun.CheckOpt(Code));
        Assert.True(ChatFun.Instance!.IsShown);

        ChatFun.CheckOpt("/logerror/");
        Assert.Contains("logerror", Errors);

        Preferences.SetInt(PluginMain.LogPreference, 5);
        ChatFun.CheckOpt("/openLog/");
        Assert.Equal(1, Preferences.GetInt(PluginMain.LogPreference, -1));
        ChatFun.CheckOpt("/openLog/");
        Assert.Equal(0, Preferences.GetInt(PluginMain.LogPreference, -1));

        ChatFun.CheckOpt("/cheat/");
        Assert.Equal(1, Profile.GetInt(CommonUserAttrib.IsCheat));

        Host.IsDevelopmentBuild = false;
        ChatFun.CheckOpt("/addgold");
        Assert.Equal(gold, Profile.GetInt(UserAttrib.Gold));
        Host.IsDevelopmentBuild = true;
        ChatFun.CheckOpt("/addgold");
        Assert.Equal(gold + ChatFun.AddGoldAmount, Profile.GetInt(UserAttrib.Gold));

        ChatFun.CheckOpt("/ad_debug/");
        Assert.True(AdDebuger.Instance!.IsShown);
        ChatFun.CheckOpt("/showFps/");
        Assert.True(PerformanceDebuger.Instance!.IsShown);
        Host.Step();
        ChatFun.CheckOpt("/ad_debug/");
        ChatFun.CheckOpt("/showFps/x");
        Assert.False(AdDebuger.Instance.IsShown);
        Assert.False(PerformanceDebuger.Instance.IsShown);
        Assert.False(Application.QuitRequested);
    }

    [Fact]
    public void TheLogSwitchShowsTheOnScreenLog()
    {
        var root = PluginMain.Create();
        Host.Step();
        var console = root._logUitilObject!;
        Assert.False(console.ActiveSelf);
        ChatFun.CheckOpt("/openLog/");
        Assert.True(console.ActiveSelf);
        Quill.Engine.Logging.Develop.Error("something went wrong");
        Host.Step();
        Assert.EndsWith("[Error] something went wrong", console.GetComponent<OnScreenLog>()!.Shown);
        ChatFun.CheckOpt("/openLog/");
        Assert.False(console.ActiveSelf);
        Assert.False(DebugGui.Canvas().FindChild(OnScreenLog.GroupName)!.ActiveSelf);
    }

    [Fact]
    public void DeletingTheRoleWipesThePreferencesAndQuits()
    {
        Preferences.SetInt("some_key", 3);
        Assert.True(ChatFun.CheckOpt("/delete role/"));
        Assert.Equal(0, Preferences.GetInt("some_key", 0));
        Assert.False(Profile.DataLoaded);
        Assert.True(Application.QuitRequested);
    }

    [Theory]
    [InlineData("/delete role/")]
    [InlineData("/logerror/")]
    [InlineData("/unknown")]
    public void ACommandTypedAsTheNewNameNeverRenamesThePlayer(string text)
    {
        var view = Open<CreateRoleView>(CreateRoleView.Info, CloseType.None, true);
        view.m_input!.text = text;
        Click(view, "Integrated/all/event/shiyong");
        Assert.NotEqual(text, Profile.UserName);
        Assert.Same(view, Top);
    }

    [Fact]
    public void TheCodeOpensThePanelFromTheNameFieldAndItsButtonsWork()
    {
        var view = Open<CreateRoleView>(CreateRoleView.Info, CloseType.None, true);
        view.m_input!.text = Code;
        Click(view, "Integrated/all/event/shiyong");
        Assert.Equal("Tester", Profile.UserName);
        var console = ChatFun.Instance!;
        Assert.True(console.IsShown);
        Host.Step();
        Assert.Equal("dynamicHard: -1 -1", PanelText("dynamic_hard"));
        DynamicHardMgr.Instance.Set(0, new DynamicHardItem { hard = new DynamicHardConfig { min = 0, max = 10 }, value = 5 });
        Host.Step();
        Assert.Equal("dynamicHard: 0.5 -1", PanelText("dynamic_hard"));

        Click(PanelButton("show_rate"));
        Assert.True(TensorModel.DrawGUI);
        Click(PanelButton("ad_debug"));
        Assert.True(AdDebuger.Instance!.IsShown);
        Click(PanelButton("show_fps"));
        Assert.True(PerformanceDebuger.Instance!.IsShown);
        Click(PanelButton("open_log"));
        Assert.Equal(1, Preferences.GetInt(PluginMain.LogPreference, 0));
        Click(PanelButton("close"));
        Assert.False(console.IsShown);

        ChatFun.Open();
        KeyInput.Press(Key.Escape);
        Host.Step();
        Assert.False(console.IsShown);
    }

    [Fact]
    public void TypingAnOverlaySwitchAsTheNameShowsTheOverlayAndRenames()
    {
        var view = Open<CreateRoleView>(CreateRoleView.Info, CloseType.None, true);
        view.m_input!.text = "/ad_debug/";
        Click(view, "Integrated/all/event/shiyong");
        Assert.True(AdDebuger.Instance!.IsShown);
        Assert.Equal("/ad_debug/", Profile.UserName);
    }

    [Fact]
    public void TheConsoleStartsALevelGameAndOpensTheTestScreen()
    {
        Open<LoginView>(LoginView.Info, CloseType.One);
        Assert.True(ChatFun.CheckOpt("/level/"));
        Assert.Equal(DrawType.Level, Logic.DrawType);
        Assert.True(Logic.IsInBattle);
        Assert.IsType<MatchView>(Top);

        Assert.True(ChatFun.CheckOpt("/draw_test/"));
        Assert.False(Logic.IsInBattle);
        Assert.IsType<Quill.Drawing.DrawTest>(Top);
        Assert.Single(Views.OpenViews);
    }

    [Theory]
    [InlineData(new[] { 0.25f, 0.25f, 0.25f, 0.25f, 1f }, "2")]
    [InlineData(new[] { 0.5f, 0.25f, 0.125f, 0.0625f, 0.03125f, 0.03125f, 1f }, "4")]
    [InlineData(new[] { 0.5f, 0.5f, 0.5f }, "2")]
    public void TheFrameRateIsCountedOverMoreThanASecondAndRoundedToEven(float[] frames, string fps)
    {
        PerformanceDebuger.Toggle();
        var overlay = PerformanceDebuger.Instance!;
        overlay._frameCount = 0;
        overlay._frameTime = 0;
        foreach (var f in frames)
        {
            overlay.AddFrame(f);
        }
        Assert.Equal(fps, overlay._fps);
        Assert.Equal((0, 0f), (overlay._frameCount, overlay._frameTime));
        Assert.Matches($@"^fps:{fps} Memory:\d+\.\d\d mono:\d+\.\d\d$", overlay._output);
        Assert.Equal(overlay._output, overlay.labelFont!.text);
    }

    [Fact]
    public void AnAdOrderButtonMovesItsOrderOnAmongFour()
    {
        Configure("RewardOrder,3\nIterOrder,abc");
        AdDebuger.Toggle();
        var overlay = AdDebuger.Instance!.GameObject;
        Assert.Equal("reward播放顺序：3", TextOf(overlay, "order_RewardOrder/label"));
        Assert.Equal("插页播放顺序：0", TextOf(overlay, "order_IterOrder/label"));
        Click(overlay.Find("order_RewardOrder")!);
        Click(overlay.Find("order_IterOrder")!);
        Assert.Equal(("0", "1"), (Config.Instance!.GetConfig("RewardOrder"), Config.Instance.GetConfig("IterOrder")));
        Assert.Equal("reward播放顺序：0", TextOf(overlay, "order_RewardOrder/label"));
        Assert.StartsWith("lastPlayAdType：", TextOf(overlay, "last"));
    }

    [Fact]
    public void TheAdOverlayFollowsTheHouseNetworkFromLoadingThroughAPlay()
    {
        SimpleDelayCall.Instance.Create();
        AdDebuger.Toggle();
        var overlay = AdDebuger.Instance!.GameObject;
        string[] Lines() => [TextOf(overlay, "ids"), TextOf(overlay, "last"), TextOf(overlay, "providers")];
        void Wait(float seconds)
        {
            // the overlay refreshes twice a second
            Host.RunSeconds(seconds + 0.6f);
        }

        Assert.Equal(["admob 测试id：-\nadmobUMP 测试id：-", "lastPlayAdType：", "no ad providers"], Lines());

        AdMgr.Instance.Init();
        Wait(0);
        const string AllReady = "house EngineReward：ready\nhouse EngineRewardInter：ready\nhouse EngineInter：ready";
        Assert.Equal(["admob 测试id：rewardedVideo\nadmobUMP 测试id：-", "lastPlayAdType：", AllReady], Lines());

        AdMgr.Instance.PlayReward(null, false, false);
        Wait(0);
        Assert.True(HouseAdView.IsShowing);
        Assert.Equal(["lastPlayAdType：EngineReward", "house EngineReward：not ready\nhouse EngineRewardInter：not ready\nhouse EngineInter：not ready"], Lines()[1..]);

        Wait(HouseAdNetwork.RewardedVideo.Seconds);
        Click(HouseAdView.Current._close!);
        Wait(0);
        Assert.Equal(["lastPlayAdType：EngineReward", AllReady], Lines()[1..]);

        AdMgr.Instance.PlayInter(false);
        Wait(0);
        Assert.Equal("lastPlayAdType：EngineInter", Lines()[1]);
    }

    private static string TextOf(SceneObject root, string path) => root.Find(path)!.GetComponent<Text>()!.text;

    private static string PanelText(string name) => TextOf(ChatFun.Instance!.GameObject, "panel/" + name);

    private static SceneObject PanelButton(string name) => ChatFun.Instance!.GameObject.Find("panel/" + name)!;
}
