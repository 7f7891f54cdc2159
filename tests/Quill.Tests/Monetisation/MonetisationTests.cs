using Quill.Engine.Core;
using Quill.Engine.Platform;
using Quill.Engine.UI;
using Quill.Localisation;
using Quill.Monetisation;
using Quill.Profile;
using Quill.Services;
using Quill.Tests.Support;

namespace Quill.Tests.Monetisation;

public sealed class MonetisationTests : TestWorld
{
    public MonetisationTests()
    {
        UserInfo.Instance.LoadAllInfo(QuillUserData.Instance, UserAttrib.IsPassExame);
        UserInfo.Instance.SetInt(CommonUserAttrib.Language, LanguageCode.English);
        UIRoot.EnsureCanvases();
        Config.Use(new Config());
        Host.SetService<IosAlertView.IAlertPresenter>(AlertDialog.Current);
    }

    public override void Dispose()
    {
        IosAlertView.m_action = null;
        Config.Use(null);
        base.Dispose();
    }

    [Fact]
    public void TheStoreTableLooksUpPricesAndIdsAndLogsMisses()
    {
        var store = AppStore.CreateAppstore(Define.ShopItems);
        Assert.Equal(600, store.GetPrice("draw.coin600"));
        Assert.Equal(-1, store.GetPrice("x"));
        Assert.Contains(Errors, e => e.Contains("get price error x"));
        Assert.Equal("draw.remove_ad", store.GetCoinString(0));
        Assert.Equal("", store.GetDisplayPrice(0));
        store.OnFinishLoadProduct("draw.coin120|$0.99;draw.coin280|$1.99|x;draw.coin600|$4.99;;");
        Assert.Equal("$0.99", store.GetDisplayPrice(120));
        Assert.Equal("", store.GetDisplayPrice(280));
        Assert.Equal("$4.99", store.GetDisplayPrice(600));
        Assert.False(AppStore.CanPurchase());
    }

    [Fact]
    public void WithoutATableEveryLookUpFails()
    {
        var store = AppStore.CreateAppstore(null);
        Assert.Equal("", store.GetDisplayPrice(120));
        Assert.Equal(-1, store.GetPrice("draw.coin120"));
        store.BuyCoin(120, () => throw new InvalidOperationException("never called"));
        Assert.True(store.HasPendingCallbacks);
    }

    [Fact]
    public void AlertsAreModalDialogsWithOneCallbackSlot()
    {
        var answers = new List<string>();
        IosAlertView.ShowAlertView("T", "first", "yes", "no", ok => answers.Add("first " + ok));
        var dialog = AlertDialog.Current;
        Assert.True(dialog.IsShowing);
        Assert.True(dialog.HasCancel);
        Assert.Equal("T", dialog.ShownTitle);
        IosAlertView.ShowAlertViewInfo("second", ok => answers.Add("second " + ok));
        Assert.False(dialog.HasCancel);
        Assert.Equal("second", dialog.ShownText);
        Assert.Equal("OK", dialog._ok_label!.text);
        dialog.Accept();
        Assert.False(dialog.IsShowing);
        Assert.Equal(new[] { "second True" }, answers);
        Assert.Null(IosAlertView.m_action);
    }

    [Theory]
    [InlineData(LanguageCode.SimplifiedChinese, "确定")]
    [InlineData(LanguageCode.TraditionalChinese, "確定")]
    [InlineData(LanguageCode.English, "OK")]
    public void AOneButtonAlertSaysOkInThePlayersLanguage(int language, string label)
    {
        UserInfo.Instance.SetInt(CommonUserAttrib.Language, language);
        IosAlertView.ShowAlertViewInfo("note", null);
        Assert.Equal(label, AlertDialog.Current._ok_label!.text);
    }

    [Fact]
    public void TheQrPictureIsSquareWithoutMarginAndHasItsThreeFinderPatterns()
    {
        var qr = QRHelper.generateQR("https://quill.example.org/get?from=share");
        Assert.Equal(256, qr.Size);
        var n = qr.ModuleCount;
        Assert.Equal(0, (n - 17) % 4);
        foreach (var (c, r) in new[] { (0, 0), (n - 7, 0), (0, n - 7) })
        {
            for (var i = 0; i < 7; i++)
            {
                Assert.True(qr.IsDarkModule(c + i, r));
                Assert.True(qr.IsDarkModule(c, r + i));
            }
            Assert.False(qr.IsDarkModule(c + 1, r + 1));
            Assert.True(qr.IsDarkModule(c + 3, r + 3));
        }
        Assert.True(qr.IsDark(0, 0));
        Assert.True(qr.IsDark(255, 0));
        var png = qr.EncodePng();
        var path = Path.Combine(DataFolder, "qr.png");
        File.WriteAllBytes(path, png);
        Assert.Equal((256, 256), Sprites.ReadPngSize(path));
    }

    [Fact]
    public void SharesAreRewardedFiveTimesADayAndNotWithoutAServerDay()
    {
        Assert.True(WeixinShare.IsShareOut());
        ServerTime.Instance.Init(new DateTime(2026, 12, 22, 10, 0, 0));
        UserInfo.Instance.SetInt(UserAttrib.IsPassExame, 1);
        var share = WeixinShare.Instance;
        var gold = UserInfo.Instance.GetInt(UserAttrib.Gold);
        for (var i = 0; i < 5; i++)
        {
            Assert.False(WeixinShare.IsShareOut());
            share.OnUmengSucess();
        }
        Assert.Equal(gold + 10, UserInfo.Instance.GetInt(UserAttrib.Gold));
        Assert.True(WeixinShare.IsShareOut());
        var calls = 0;
        share.Share("https://quill.example.org/s", "", "", "shop", () => calls++, 2);
        Assert.Equal(0, calls);
        Assert.Contains("Sharing is not available", AlertDialog.Current.ShownText);
        share.OnUmengSucess();
        Assert.Equal(gold + 10, UserInfo.Instance.GetInt(UserAttrib.Gold));
        Assert.Equal(LanguageConfig.finish_share_no_gold.ToString(), AlertDialog.Current.ShownText);

        ServerTime.Instance.Init(new DateTime(2026, 12, 23, 10, 0, 0));
        Assert.False(WeixinShare.IsShareOut());
        share.OnUmengSucess();
        Assert.Equal(gold + 12, UserInfo.Instance.GetInt(UserAttrib.Gold));
    }

    [Fact]
    public void AnEmptyLinkSharesNothing()
    {
        var calls = 0;
        WeixinShare.Instance.Share("", "t", "d", "shop", () => calls++, 2);
        Assert.False(AlertDialog.Current.IsShowing);
        Assert.Equal(0, calls);
    }

    [Theory]
    [InlineData(7f, false)]
    [InlineData(9f, true)]
    public void TheRatingRewardWaitsForAReturnAfterEightSeconds(float away, bool rewarded)
    {
        Config.Instance!.OnReceiveCfg("url,https://quill.example.org/store\n");
        Host.Opener = new RecordingOpener(opens: true);
        try
        {
            var helper = CommentHelper.Instance;
            var runs = 0;
            CommentHelper.Comment(false, () => runs++);
            Host.RunSeconds(away);
            helper.OnApplicationPause(false);
            Host.RunSeconds(0.6f);
            Assert.Equal(rewarded ? 1 : 0, runs);
            Assert.Equal(rewarded, UserInfo.Instance.HasVote);
            Assert.Equal(!rewarded, CommentHelper.s_timeComment != float.MaxValue);
        }
        finally
        {
            CommentHelper.s_timeComment = float.MaxValue;
            CommentHelper.s_actionComment = null;
        }
    }
}
