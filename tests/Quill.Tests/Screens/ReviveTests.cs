using Quill.Localisation;
using Quill.Profile;
using Quill.Round;
using Quill.Screens;
using Quill.Shell;

namespace Quill.Tests.Screens;

public sealed class ReviveTests : TestWorld
{
    public ReviveTests() : base(WorldPart.Screens)
    {
        Logic.Init(DrawType.EndLess);
        Host.Step(2);
    }

    [Theory]
    [InlineData(5, 0, 5)]
    [InlineData(5, 2, 7)]
    [InlineData(8, 1, 9)]
    public void TheCoinPriceRisesByOneWithEachCoinRevive(int configured, int bought, int price)
    {
        GlobalConfig.GetInstance().reborn_price = configured;
        User.CoinBornCount = bought;
        try
        {
            Assert.Equal(price, RevengeView.GetRebornCoin());
        }
        finally
        {
            GlobalConfig.GetInstance().reborn_price = 5;
        }
    }

    [Fact]
    public void ACoinReviveTakesThePriceAndTheNextCostsOneMore()
    {
        Profile.AddInt(UserAttrib.Gold, 30);
        var gold = Profile.GetInt(UserAttrib.Gold);
        var view = Open<RevengeView>(RevengeView.Info);
        Assert.Equal("5", view.m_txtGoldCount!.text);
        Assert.Equal(RevengeView.PriceEnoughColor, view.m_txtGoldCount.color);
        view.OnGoldBorn();
        Assert.Equal(gold - 5, Profile.GetInt(UserAttrib.Gold));
        Assert.Equal(1, User.CoinBornCount);
        Assert.IsNotType<RevengeView>(Top);
        Assert.Contains(Quill.Services.UmengEventHelper.Recent, e => e.name == "RebornFilm");
        Assert.Equal(6, RevengeView.GetRebornCoin());
    }

    [Fact]
    public void ShortOfCoinsLeadsToTheShopPromptWhoseCancelAndTheShopsBackReturnToTheReviveScreen()
    {
        Profile.CostInt(UserAttrib.Gold, Profile.GetInt(UserAttrib.Gold));
        var view = Open<RevengeView>(RevengeView.Info);
        Assert.Equal(RevengeView.PriceShortColor, view.m_txtGoldCount!.color);
        view.OnGoldBorn();
        var prompt = Assert.IsType<BuyView>(Top);
        Assert.Equal(BuyType.TipGotoShop, prompt.m_buyType);
        Assert.False(view.CountdownRunning);
        prompt.OnCancel();
        Assert.IsType<RevengeView>(Top);
        Assert.True(view.CountdownRunning);

        view.OnGoldBorn();
        ((BuyView)Top!).OnOK();
        var shop = Assert.IsType<SkinView>(Top);
        Assert.Equal(ShopFrom.Revenge, shop._from);
        shop.Back();
        Assert.IsType<RevengeView>(Top);
    }

    [Fact]
    public void AdRevivesAreRefusedOnceTheThreeFreeOnesAreUsed()
    {
        UseLanguage(LanguageCode.English);
        var view = Open<RevengeView>(RevengeView.Info);
        User.RemainBornCount = 0;
        view.OnSeeAd();
        Assert.Equal("Free times have been exhausted", Alert.ShownText);
        Assert.True(view.CountdownRunning);
    }

    [Fact]
    public void AnAdReviveWithoutAnAdHoldsTheCountdownUnderTheAlertAndThenGoesOn()
    {
        var view = Open<RevengeView>(RevengeView.Info);
        Host.RunSeconds(1);
        view.OnSeeAd();
        Assert.True(Alert.IsShowing);
        Host.RunSeconds(6);
        Assert.Same(view, Top);
        Assert.InRange(view.CountdownLeft, 2.5f, 3.1f);
        Assert.Equal(3, User.RemainBornCount);
        Alert.Accept();
        Host.RunSeconds(2);
        Assert.Same(view, Top);
        Assert.True(view.CountdownLeft < 1.2f);
        Host.RunSeconds(1.5f);
        Assert.IsType<FinishView>(Top);
    }

    [Fact]
    public void IdleForFourSecondsTheReviveScreenGivesWayToTheResults()
    {
        Open<RevengeView>(RevengeView.Info);
        Host.RunSeconds(3.8f);
        Assert.IsType<RevengeView>(Top);
        Host.RunSeconds(0.4f);
        Assert.IsType<FinishView>(Top);
    }

    [Fact]
    public void AnAdReviveSpendsAFreeRevive()
    {
        var view = Open<RevengeView>(RevengeView.Info);
        view.AfterAd();
        Assert.Equal(2, User.RemainBornCount);
        Assert.IsNotType<RevengeView>(Top);
    }
}
