using Quill.Engine.Core;
using Quill.Monetisation;
using Quill.Profile;
using Quill.Round;
using Quill.Screens;
using Quill.Services;
using Quill.Shell;

namespace Quill.Tests.Screens;

/// <summary>The rewarded paths of the screens with the desktop's house ads: a reward only for an ad let run.</summary>
public sealed class HouseAdTests : TestWorld
{
    public HouseAdTests() : base(WorldPart.Screens)
    {
        SimpleDelayCall.Instance.Create();
        AdMgr.Instance.Init();
    }

    private static HouseAdView Ad => HouseAdView.Current;

    /// <summary>Lets the ad run for <paramref name="seconds"/> and presses its close button.</summary>
    private void WatchAndClose(float seconds)
    {
        Assert.True(HouseAdView.IsShowing);
        Host.RunSeconds(seconds);
        Assert.True(Ad.CanClose);
        Click(Ad._close!);
        Assert.False(HouseAdView.IsShowing);
        Host.RunSeconds(0.3f);
    }

    [Fact]
    public void TheFreeReviveComesAfterTheSkippableVideoAndTheGameWaitsMeanwhile()
    {
        Logic.Init(DrawType.EndLess);
        Host.Step(2);
        var view = Open<RevengeView>(RevengeView.Info);
        Click(view, "card/ad");
        Assert.Equal(AdType.EngineRewardInter, Ad.Format!.Source);
        Assert.Equal(0f, Time.TimeScale);
        Host.RunSeconds(HouseAdNetwork.SkippableVideo.CloseAfterSeconds - 0.5f);
        Assert.False(Ad.CanClose);
        // Escape belongs to the ad while it shows: too early it does nothing, and the revive screen stays
        Assert.True(EscapeKey.Dispatch());
        Assert.True(HouseAdView.IsShowing);
        Assert.IsType<RevengeView>(Top);
        // a skip after the wait still counts for this format
        WatchAndClose(1f);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(2, User.RemainBornCount);
        Assert.IsNotType<RevengeView>(Top);
        Assert.Contains(UmengEventHelper.Recent, e => e.name == "RebornFilm");
    }

    [Fact]
    public void TheTripleCoinsArePaidOnlyWhenTheRewardedVideoRanToItsEnd()
    {
        Logic.Init(DrawType.LimitTime);
        Host.Step(2);
        var finish = Open<FinishView>(FinishView.Info);
        Assert.True(finish.AddGoldCount > 0, "the player leads at the start and is paid for first place");
        var gold = Profile.GetInt(UserAttrib.Gold);
        Click(finish, "buttons/film");
        Assert.Equal(AdType.EngineReward, Ad.Format!.Source);
        WatchAndClose(HouseAdNetwork.RewardedVideo.CloseAfterSeconds + 0.5f);
        Assert.Equal(gold, Profile.GetInt(UserAttrib.Gold));
        Assert.True(At(finish, "buttons/film").ActiveSelf);

        Host.RunSeconds(1);
        Click(finish, "buttons/film");
        WatchAndClose(HouseAdNetwork.RewardedVideo.Seconds + 0.1f);
        Assert.Equal(gold + finish.AddGoldCount * 3, Profile.GetInt(UserAttrib.Gold));
        Assert.False(At(finish, "buttons/film").ActiveSelf);
    }

    [Fact]
    public void AShopCoinAdPaysThreeToFiveCoins()
    {
        var shop = Open<SkinView>(SkinView.Info, CloseType.None, ShopFrom.Main);
        Host.Step(1);
        shop.OnClickCoin();
        var button = shop.GameObject.GetComponentsInChildren<BuyItem>(true).Single(b => b.Action == BuyAction.SeeFilm);
        var gold = Profile.GetInt(UserAttrib.Gold);
        Click(button.GameObject.Find("Button")!);
        WatchAndClose(HouseAdNetwork.RewardedVideo.Seconds + 0.1f);
        Assert.InRange(Profile.GetInt(UserAttrib.Gold) - gold, 3, 5);
        Assert.Equal(1, button.ad_count);
    }

    [Fact]
    public void TheInterstitialAfterAGameClosesByEscapeAfterItsWaitAndComesOncePerInterval()
    {
        Config.Instance!.OnReceiveCfg("ad_sec,45\n");
        Host.RunSeconds(1);
        AdMgr.Instance.PlayInter(false);
        Assert.Equal(AdType.EngineInter, Ad.Format!.Source);
        Host.RunSeconds(HouseAdNetwork.Interstitial.CloseAfterSeconds + 0.1f);
        Assert.True(EscapeKey.Dispatch());
        Assert.False(HouseAdView.IsShowing);
        Host.RunSeconds(0.3f);
        Assert.Equal(PlayAdState.PlayOK, AdMgr.Instance._callbackInfo.playState);
        AdMgr.Instance.PlayInter(false);
        Assert.False(HouseAdView.IsShowing);
    }
}
