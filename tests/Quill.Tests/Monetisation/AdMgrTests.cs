using Quill.Engine.Platform;
using Quill.Localisation;
using Quill.Monetisation;
using Quill.Profile;
using Quill.Services;
using Quill.Shell;
using Quill.Tests.Support;

namespace Quill.Tests.Monetisation;

/// <summary>The ad manager's rules on the fixed-step clock and a wall clock the test moves, with fake networks.</summary>
public sealed class AdMgrTests : TestWorld
{
    private sealed class FakeNetwork(string name, params AdType[] sources) : IAdNetwork
    {
        public List<AdType>? Log;
        public readonly List<AdType> Played = new();
        public bool Ready = true;
        public bool Throws;
        public bool Banner;
        public bool BannerShown;

        public string Name => name;

        public IReadOnlyList<AdType> Sources => sources;

        public AdState adState => Ready ? AdState.Loaded : AdState.Loading;

        public string? LastError => null;

        public int Reloads { get; private set; }

        public void StartRequest() => Reloads++;

        public bool Show(AdType source)
        {
            if (Throws)
            {
                throw new InvalidOperationException("sdk crashed");
            }
            if (!Ready)
            {
                return false;
            }
            Played.Add(source);
            Log?.Add(source);
            return true;
        }

        public bool BannerReady => Banner;

        public void ShowBanner(bool visible) => BannerShown = visible;
    }

    private readonly RecordingAlerts _alerts = new();

    public AdMgrTests()
    {
        UserInfo.Instance.LoadAllInfo(QuillUserData.Instance, UserAttrib.IsPassExame);
        Config.Use(new Config());
        Host.WallClock.Set(new DateTime(2026, 12, 23, 12, 0, 0));
        Host.SetService<IosAlertView.IAlertPresenter>(_alerts);
        SimpleDelayCall.Instance.Create();
    }

    public override void Dispose()
    {
        Config.Use(null);
        base.Dispose();
    }

    private AdMgr Init(params IAdNetwork[] networks)
    {
        Host.SetService<IAdPlatform>(new TestAdPlatform(networks));
        var ads = AdMgr.Instance;
        ads.Init();
        Host.RunSeconds(31);
        return ads;
    }

    private sealed class TestAdPlatform(IReadOnlyList<IAdNetwork> networks) : IAdPlatform
    {
        public IReadOnlyList<IAdNetwork> MakeNetworks() => networks;
    }

    /// <summary>The provider reports the end of the ad after <paramref name="seconds"/> on both clocks.</summary>
    private void Finish(AdMgr ads, bool watched, float seconds = 3)
    {
        Host.RunSeconds(seconds);
        if (watched)
        {
            ads.OnAdOK();
        }
        else
        {
            ads.OnAdCancel();
        }
        Host.RunSeconds(0.2f);
    }

    [Fact]
    public void OrdersDecideWhichProviderPlays()
    {
        var log = new List<AdType>();
        var a = new FakeNetwork("a", AdType.EngineInter) { Log = log };
        var b = new FakeNetwork("b", AdType.AdmobInter) { Log = log };
        var ads = Init(a, b);
        Configure("ad_sec,0\nIterOrder,3\n");
        for (var i = 0; i < 3; i++)
        {
            ads.PlayInter(false);
            Finish(ads, true);
        }
        // rotated before each attempt: b, a, b
        Assert.Equal([AdType.AdmobInter, AdType.EngineInter, AdType.AdmobInter], log);

        var list = new List<AdCallBack> { new(AdType.EngineReward, () => false), new(AdType.AdmobReward, () => true) };
        Assert.True(ads.PlayAdByOrder(list, PlayAdOrder.Reverse, null));
        Assert.Equal(AdType.AdmobReward, ads._callbackInfo.adType);
        Assert.True(ads.PlayAdByOrder(list, (PlayAdOrder)9, null));
        Assert.Equal(AdType.AdmobReward, ads._callbackInfo.adType);
        Assert.False(ads.PlayAdByOrder(new List<AdCallBack>(), PlayAdOrder.Random, null));
    }

    [Theory]
    [InlineData("ad_sec,abc\n", 44f, false)]
    [InlineData("ad_sec,abc\n", 46f, true)]
    [InlineData("ad_sec,0\n", 0.5f, true)]
    public void InterstitialsKeepTheirInterval(string config, float gap, bool secondPlays)
    {
        var net = new FakeNetwork("n", AdType.EngineInter);
        var ads = Init(net);
        Configure(config);
        ads.PlayInter(false);
        Finish(ads, true, 0);
        Host.RunSeconds(gap);
        ads.PlayInter(false);
        Assert.Equal(secondPlays ? 2 : 1, net.Played.Count);
    }

    [Fact]
    public void RewardsRunOnlyForAWatchedAdAndADoubleTapStartsOneAd()
    {
        var net = new FakeNetwork("n", AdType.AdmobReward);
        var ads = Init(net);
        var rewards = 0;
        ads.PlayReward(() => rewards++, false, true);
        ads.PlayReward(() => rewards++, false, true);
        Assert.Single(net.Played);
        Assert.Equal(PlayAdState.Playing, ads._callbackInfo.playState);
        Finish(ads, watched: false);
        Assert.Equal(0, rewards);
        Assert.Equal(PlayAdState.PlayCancel, ads._callbackInfo.playState);

        ads.PlayReward(() => rewards++, false, true);
        Host.WallClock.Advance(TimeSpan.FromSeconds(3));
        ads.OnAdOK();
        Assert.Equal(0, rewards);
        Host.RunSeconds(0.15f);
        Assert.Equal(1, rewards);
        Assert.Empty(_alerts.Texts);
    }

    [Fact]
    public void AnEngineRewardReportedWithinTwoSecondsIsIgnored()
    {
        var net = new FakeNetwork("n", AdType.EngineReward);
        var ads = Init(net);
        var rewards = 0;
        ads.PlayReward(() => rewards++, false, true);
        Finish(ads, true, seconds: 1.5f);
        Assert.Equal(0, rewards);
        Assert.Equal(PlayAdState.Playing, ads._callbackInfo.playState);
        Finish(ads, true, seconds: 1f);
        Assert.Equal(1, rewards);
    }

    [Fact]
    public void WithNothingReadyTheAlertShowsTheFailureIsCountedAndThrowingProvidersAreSkipped()
    {
        var broken = new FakeNetwork("broken", AdType.EngineReward) { Throws = true };
        var empty = new FakeNetwork("empty", AdType.EngineRewardInter) { Ready = false };
        var ads = Init(broken, empty);
        var rewards = 0;
        ads.PlayReward(() => rewards++, true, true);
        ads.PlayInterReward(() => rewards++, false);
        ads.PlayInter(true);
        Assert.Equal([LanguageConfig.film_not_ready.ToString(), LanguageConfig.film_not_ready.ToString()], _alerts.Texts);
        Assert.Contains(Errors, e => e.StartsWith("--adMgr sdk crashed", StringComparison.Ordinal));
        var noAd = UmengEventHelper.Recent.Where(e => e.name == "NoAd").Select(e => e.fields["type"]).ToList();
        Assert.Equal(["reward", "s5", "inter"], noAd);
        Host.RunSeconds(1);
        Assert.Equal(0, rewards);
    }

    [Fact]
    public void WithoutTheFiveSecondAdsTheReviveIsGrantedAtOnce()
    {
        var net = new FakeNetwork("n", AdType.EngineRewardInter);
        var ads = Init(net);
        UserInfo.Instance.SetInt(UserAttrib.RemovedAd5s, 1);
        var rewards = 0;
        ads.PlayInterReward(() => rewards++, false);
        Assert.Empty(net.Played);
        Host.Step(2);
        Assert.Equal(1, rewards);
    }

    [Theory]
    [InlineData(14, false)]
    [InlineData(15, true)]
    public void ComingBackAfterFifteenSecondsShowsAnAppOpenAd(int away, bool shows)
    {
        var net = new FakeNetwork("n", AdType.AdmobOpenApp);
        Init(net);
        Application.NotifyPaused(true);
        Host.WallClock.Advance(TimeSpan.FromSeconds(away));
        Application.NotifyPaused(false);
        Assert.Equal(shows ? 1 : 0, net.Played.Count);
    }

    [Fact]
    public void TheBannerTaskWaitsForALoadedBannerAndStopsWhenPlayEnds()
    {
        var net = new FakeNetwork("n", AdType.EngineInter);
        var ads = Init(net);
        ads.UpdateBarState(true);
        Host.RunSeconds(1.2f);
        Assert.True(ads.BannerTaskRunning);
        Assert.Equal(BannerAdType.None, ads._bannerType);
        net.Banner = true;
        Host.RunSeconds(0.6f);
        Assert.True(net.BannerShown);
        Assert.Equal(BannerAdType.Engine, ads._bannerType);
        Assert.False(ads.BannerTaskRunning);
        ads.UpdateBarState(false);
        Assert.False(net.BannerShown);
        Assert.False(ads.IsBannerShown);
        UserInfo.Instance.SetInt(UserAttrib.RemovedAd, 1);
        ads.UpdateBarState(true);
        Assert.False(ads.BannerTaskRunning);
    }

    [Fact]
    public void EveryProviderIsReloadedEvery3000Seconds()
    {
        var net = new FakeNetwork("n", AdType.EngineReward);
        Init(net);
        Host.RunSeconds(3000);
        Assert.Equal(1, net.Reloads);
        Host.RunSeconds(3000);
        Assert.Equal(2, net.Reloads);
    }
}
