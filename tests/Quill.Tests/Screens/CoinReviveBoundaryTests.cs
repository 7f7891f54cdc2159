using Quill.Profile;
using Quill.Round;
using Quill.Screens;

namespace Quill.Tests.Screens;

/// <summary>The coin revive at the edge of affording it: one coin short, exactly the price, one over.</summary>
public sealed class CoinReviveBoundaryTests : TestWorld
{
    public CoinReviveBoundaryTests() : base(WorldPart.Screens)
    {
        Logic.Init(DrawType.EndLess);
        Host.Step(2);
    }

    [Theory]
    [InlineData(0, -1, false)]
    [InlineData(0, 0, true)]
    [InlineData(0, 1, true)]
    [InlineData(2, -1, false)]
    [InlineData(2, 0, true)]
    public void A_player_with_exactly_the_price_revives_and_one_coin_short_is_sent_to_the_shop(int earlierCoinRevives, int coinsOverPrice, bool revives)
    {
        User.CoinBornCount = earlierCoinRevives;
        var price = RevengeView.GetRebornCoin();
        Profile.CostInt(UserAttrib.Gold, Profile.GetInt(UserAttrib.Gold));
        Profile.AddInt(UserAttrib.Gold, price + coinsOverPrice);

        var view = Open<RevengeView>(RevengeView.Info);
        Assert.Equal(revives ? RevengeView.PriceEnoughColor : RevengeView.PriceShortColor, view.m_txtGoldCount!.color);
        view.OnGoldBorn();

        if (revives)
        {
            Assert.Equal(coinsOverPrice, Profile.GetInt(UserAttrib.Gold));
            Assert.Equal(earlierCoinRevives + 1, User.CoinBornCount);
            Assert.IsNotType<RevengeView>(Top);
        }
        else
        {
            Assert.Equal(price - 1, Profile.GetInt(UserAttrib.Gold));
            Assert.Equal(earlierCoinRevives, User.CoinBornCount);
            Assert.Equal(BuyType.TipGotoShop, Assert.IsType<BuyView>(Top).m_buyType);
        }
    }
}
