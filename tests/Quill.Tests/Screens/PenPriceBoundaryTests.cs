using Quill.Localisation;
using Quill.Profile;
using Quill.Screens;
using Quill.Shell;

namespace Quill.Tests.Screens;

/// <summary>Buying a pen at the edge of affording it: one coin short, exactly the price.</summary>
public sealed class PenPriceBoundaryTests() : TestWorld(WorldPart.Screens)
{
    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    public void A_pen_costing_exactly_the_players_coins_can_be_bought_and_one_coin_short_cannot(int coinsOverPrice)
    {
        UseLanguage(LanguageCode.English);
        QuillUserData.Instance.AddOwn(0);
        Open<SkinView>(SkinView.Info, CloseType.None, ShopFrom.Main);
        Host.Step(1);
        var pen = ShopItem.m_dicShopItem[2];
        Profile.CostInt(UserAttrib.Gold, Profile.GetInt(UserAttrib.Gold));
        Profile.AddInt(UserAttrib.Gold, pen.m_nPrize + coinsOverPrice);

        Click(pen.GameObject.Find("Button")!);

        if (coinsOverPrice < 0)
        {
            Assert.Equal("Insufficient coins", Alert.ShownText);
            Assert.IsType<SkinView>(Top);
            Assert.False(QuillUserData.Instance.OwnItem(2));
            return;
        }
        Click(Assert.IsType<BuyView>(Top), "card/ok");
        Assert.Equal(0, Profile.GetInt(UserAttrib.Gold));
        Assert.True(QuillUserData.Instance.OwnItem(2));
    }
}
