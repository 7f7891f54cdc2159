using Quill.Drawing;
using Quill.Localisation;
using Quill.Profile;
using Quill.Round;
using Quill.Screens;
using Quill.Services;
using Quill.Shell;

namespace Quill.Tests.Screens;

public sealed class ShopTests() : TestWorld(WorldPart.Screens)
{
    private SkinView OpenShop()
    {
        var shop = Open<SkinView>(SkinView.Info, CloseType.None, ShopFrom.Main);
        Host.Step(1);
        return shop;
    }

    private static ShopItem Pen(int index) => ShopItem.m_dicShopItem[index];

    [Theory]
    [InlineData(0, true, 0, ShopItemStatus.Used)]
    [InlineData(1, true, 0, ShopItemStatus.Own)]
    [InlineData(1, false, 0, ShopItemStatus.NotOwn)]
    [InlineData(2, false, 2, ShopItemStatus.Used)]
    [InlineData(6, true, 6, ShopItemStatus.Locked)]
    [InlineData(9, false, 0, ShopItemStatus.Locked)]
    public void PenStatus(int pen, bool owned, int selected, ShopItemStatus status)
    {
        if (owned)
        {
            QuillUserData.Instance.AddOwn(pen);
        }
        Profile.SetInt(UserAttrib.StokeIndex, selected);
        Assert.Equal(6, StrokeConfig.GetStokeCount());
        Assert.Equal(status, ShopItem.StatusOf(pen));
    }

    [Fact]
    public void SelectingAnOwnedPenTurnsItToUsedAndThePreviousOneBackToOwn()
    {
        UseLanguage(LanguageCode.English);
        QuillUserData.Instance.AddOwn(0);
        QuillUserData.Instance.AddOwn(3);
        OpenShop();
        Assert.Equal(ShopItemStatus.Used, Pen(0).m_status);
        Click(Pen(3).GameObject.Find("Button")!);
        Assert.Equal(3, Profile.GetInt(UserAttrib.StokeIndex));
        Assert.Equal(ShopItemStatus.Used, Pen(3).m_status);
        Assert.Equal(ShopItemStatus.Own, Pen(0).m_status);
        Assert.Equal("Own", Pen(0).m_txtStatus!.text);
        Assert.False(Pen(0).m_objCoin!.ActiveSelf);
    }

    [Fact]
    public void BuyingAPenPaysItsTemplatePriceOwnsAndSelectsIt()
    {
        UseLanguage(LanguageCode.English);
        QuillUserData.Instance.AddOwn(0);
        Profile.AddInt(UserAttrib.Gold, 40);
        var gold = Profile.GetInt(UserAttrib.Gold);
        OpenShop();
        var pen = Pen(2);
        Assert.Equal(20, pen.m_nPrize);
        Click(pen.GameObject.Find("Button")!);
        var prompt = Assert.IsType<BuyView>(Top);
        Assert.Equal("Spend 20", prompt.m_txtGold!.text);
        Assert.Equal("Buy Brush?", prompt.m_txtName!.text);
        Click(prompt, "card/ok");
        Assert.IsType<SkinView>(Top);
        Assert.Equal(gold - 20, Profile.GetInt(UserAttrib.Gold));
        Assert.True(QuillUserData.Instance.OwnItem(2));
        Assert.Equal(ShopItemStatus.Used, pen.m_status);
        Assert.Contains(UmengEventHelper.Recent, e => e.name == "BuyItem" && e.fields["pen"] == "2");
    }

    [Fact]
    public void CancellingThePurchasePromptClosesItPaysNothingAndOwnsNothing()
    {
        UseLanguage(LanguageCode.English);
        QuillUserData.Instance.AddOwn(0);
        Profile.AddInt(UserAttrib.Gold, 40);
        var gold = Profile.GetInt(UserAttrib.Gold);
        OpenShop();
        Click(Pen(2).GameObject.Find("Button")!);
        var prompt = Assert.IsType<BuyView>(Top);
        Assert.True(prompt.m_objCoin!.ActiveInHierarchy);

        Click(prompt, "card/cancel");

        Assert.IsType<SkinView>(Top);
        Assert.Equal(gold, Profile.GetInt(UserAttrib.Gold));
        Assert.False(QuillUserData.Instance.OwnItem(2));
        Assert.Equal(ShopItemStatus.NotOwn, Pen(2).m_status);
    }

    [Fact]
    public void TooFewCoinsForAPenShowsTheAlertAndOpensNothing()
    {
        UseLanguage(LanguageCode.English);
        Profile.CostInt(UserAttrib.Gold, Profile.GetInt(UserAttrib.Gold));
        OpenShop();
        Click(Pen(5).GameObject.Find("Button")!);
        Assert.Equal("Insufficient coins", Alert.ShownText);
        Assert.IsType<SkinView>(Top);
    }

    [Fact]
    public void APriceTheCoinsDoNotReachShowsOnAGreyedButtonUntilTheyDo()
    {
        Profile.CostInt(UserAttrib.Gold, Profile.GetInt(UserAttrib.Gold));
        Profile.AddInt(UserAttrib.Gold, 20);
        OpenShop();
        Quill.Engine.UI.Color ButtonOf(int pen) => Pen(pen).GameObject.Find("Button")!.GetComponent<Quill.Engine.UI.Image>()!.color;
        Assert.Equal(ShopItem.AffordableButton, ButtonOf(2));
        Assert.Equal(ShopItem.UnaffordableButton, ButtonOf(3));
        Profile.AddInt(UserAttrib.Gold, 10);
        Assert.Equal(ShopItem.AffordableButton, ButtonOf(3));
    }

    [Theory]
    [InlineData(BuyAction.SeeFilm, true)]
    [InlineData(BuyAction.SeeFilmBuySkip, true)]
    [InlineData(BuyAction.AddNewWordRate, true)]
    [InlineData(BuyAction.Commet, true)]
    [InlineData(BuyAction.Share, false)]
    [InlineData(BuyAction.Buy, false)]
    [InlineData(BuyAction.RemoveAd, false)]
    public void ActionButtonsWithoutServerDayOrPurchases(BuyAction action, bool shown) => Assert.Equal(shown, BuyItem.IsShowItem(action));

    [Fact]
    public void RatedVersionHidesTheRatingButton()
    {
        Profile.VoteVersion = Quill.Engine.Platform.DeviceInfo.ApplicationVersion;
        Assert.False(BuyItem.IsShowItem(BuyAction.Commet));
    }

    [Theory]
    [InlineData(23, true, "99%")]
    [InlineData(24, false, "102%")]
    public void TheNewWordButtonGoesOnceTheChanceReaches100(int ads, bool shown, string label)
    {
        var shop = OpenShop();
        Profile.SetInt(UserAttrib.UserAditionNewWordRate, ads * 3);
        Assert.Equal(shown, BuyItem.IsShowItem(BuyAction.AddNewWordRate));
        Assert.Equal(label, shop._txt_new_word_rate!.text);
    }

    [Fact]
    public void TheFirstThreeCoinAdsOfAButtonPayThreeToFiveThenOneToFive()
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < 300; i++)
        {
            Assert.InRange(BuyItem.CoinsForAd(1 + i % 3), 3, 5);
            var later = BuyItem.CoinsForAd(4);
            Assert.InRange(later, 1, 5);
            seen.Add(later);
        }
        Assert.Contains(1, seen);
        Assert.Contains(5, seen);

        OpenShop();
        var button = Top!.GameObject.GetComponentsInChildren<BuyItem>(true).Single(b => b.Action == BuyAction.SeeFilm);
        var gold = Profile.GetInt(UserAttrib.Gold);
        button.AfterAd();
        Assert.Equal(1, button.ad_count);
        Assert.InRange(Profile.GetInt(UserAttrib.Gold) - gold, 3, 5);
    }

    [Fact]
    public void SkipAndNewWordAdsGrantTheirItems()
    {
        OpenShop();
        var items = Top!.GameObject.GetComponentsInChildren<BuyItem>(true);
        var skips = Profile.GetInt(UserAttrib.SkipCount);
        items.Single(b => b.Action == BuyAction.SeeFilmBuySkip).AfterAdSkip();
        Assert.Equal(skips + 1, Profile.GetInt(UserAttrib.SkipCount));
        items.Single(b => b.Action == BuyAction.AddNewWordRate).AfterAd();
        Assert.Equal(3, Profile.GetInt(UserAttrib.UserAditionNewWordRate));
        Assert.Equal(QuillLanguageConfig.finish_see_film_add_pro.ToString(), Alert.ShownText);
    }

    [Fact]
    public void PagesSwitchAndTheShopOpenedFromTheMenuClosesBackToIt()
    {
        Open<LoginView>(LoginView.Info, CloseType.One);
        var shop = OpenShop();
        Assert.True(shop.ObjPropShop!.ActiveSelf);
        Assert.False(shop.ObjCoinShop!.ActiveSelf);
        Click(shop, "tabs/coin");
        Assert.True(shop.ObjCoinShop.ActiveSelf);
        Assert.True(shop.ObjPropShopButton!.ActiveSelf);
        Assert.False(shop.ObjCoinShopButton!.ActiveSelf);
        Assert.Matches(@"^\d+/\d+$", shop._txt_gen_words!.text);
        shop.Back();
        Assert.IsType<LoginView>(Top);
    }

    [Theory]
    [InlineData(ButtonCondition.isOpen, "isOpen,1", true)]
    [InlineData(ButtonCondition.isOpen, "", false)]
    [InlineData(ButtonCondition.url, "url,https://quill.example.org/store", true)]
    [InlineData(ButtonCondition.url, "url,", false)]
    [InlineData(ButtonCondition.shareurl, "shared_url,https://quill.example.org/s", true)]
    [InlineData(ButtonCondition.GoldVote, "gold_vote,1", true)]
    [InlineData(ButtonCondition.GoldVote, "gold_vote,2", false)]
    public void ItemConditions(ButtonCondition condition, string config, bool holds)
    {
        Configure(config);
        Assert.Equal(holds, ItemCondition.CheckCondition(condition));
    }
}
