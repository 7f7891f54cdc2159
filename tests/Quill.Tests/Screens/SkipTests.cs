using Quill.Monetisation;
using Quill.Profile;
using Quill.Round;
using Quill.Screens;
using Quill.Services;
using Quill.Shell;

namespace Quill.Tests.Screens;

/// <summary>The in-game skip button in a running game: one skip per picture however fast it is clicked, coins when the skips run out, and the shop when the coins do.</summary>
public sealed class SkipTests() : TestWorld(WorldPart.Screens)
{
    private void SpendAllCoins() => Profile.CostInt(UserAttrib.Gold, Profile.GetInt(UserAttrib.Gold));

    [Fact]
    public void Every_skip_spent_skips_a_picture_however_fast_the_clicks_come()
    {
        var view = StartTimeRaceOnScreen();
        SpendAllCoins();
        Profile.SetInt(UserAttrib.SkipCount, 5);
        var question = User.CurrentQuestion;
        // five clicks within one frame: one skip
        for (var i = 0; i < 5; i++)
        {
            view.OnClickSkip();
        }
        Host.Step(10);
        Assert.Equal(4, Profile.GetInt(UserAttrib.SkipCount));
        Assert.Equal(question + 1, User.CurrentQuestion);
        // clicks on consecutive frames, some while the next picture comes: each paid skip is a skipped picture
        for (var i = 0; i < 8; i++)
        {
            view.OnClickSkip();
            Host.Step();
        }
        Host.Step(10);
        var spent = 5 - Profile.GetInt(UserAttrib.SkipCount);
        Assert.Equal(question + spent, User.CurrentQuestion);
    }

    [Fact]
    public void Without_skips_a_skip_is_bought_for_coins_and_without_coins_the_shop_is_offered()
    {
        var view = StartTimeRaceOnScreen();
        Profile.SetInt(UserAttrib.SkipCount, 0);
        SpendAllCoins();
        var price = GlobalConfig.GetInstance().skip_price;
        Profile.AddInt(UserAttrib.Gold, price);
        var question = User.CurrentQuestion;
        view.OnClickSkip();
        Host.Step(10);
        Assert.Equal(0, Profile.GetInt(UserAttrib.Gold));
        Assert.Equal(question + 1, User.CurrentQuestion);

        StepUntil(() => User.CanSkipNow, what: "the next picture");
        view.OnClickSkip();
        Host.Step(10);
        Assert.Equal(question + 1, User.CurrentQuestion);
        Assert.True(Alert.IsShowing);
        Assert.Equal("Not enough coins for a skip. Get coins in the shop?", Alert.ShownText);
        Alert.Accept();
        Assert.IsType<SkinView>(Top);
        Click(Top!, "top/back");
        Assert.IsType<DrawView>(Top);
    }
}
