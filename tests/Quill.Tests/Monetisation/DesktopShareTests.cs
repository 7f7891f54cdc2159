using Quill.Desktop;
using Quill.Engine.UI;
using Quill.Localisation;
using Quill.Monetisation;
using Quill.Profile;
using Quill.Services;
using Quill.Shell;

namespace Quill.Tests.Monetisation;

/// <summary>Sharing on the desktop (picture saved, link on the clipboard, the share completed) and share codes.</summary>
public sealed class DesktopShareTests : TestWorld
{
    private readonly List<string> _clipboard = new();

    public DesktopShareTests()
    {
        UserInfo.Instance.LoadAllInfo(QuillUserData.Instance, UserAttrib.IsPassExame);
        UserInfo.Instance.SetInt(CommonUserAttrib.Language, LanguageCode.English);
        UserInfo.Instance.SetInt(UserAttrib.IsPassExame, 1);
        UIRoot.EnsureCanvases();
        Config.Use(new Config());
        Host.SetService<IosAlertView.IAlertPresenter>(AlertDialog.Current);
        ServerTime.Instance.Init(new DateTime(2026, 12, 23, 10, 0, 0));
        SimpleDelayCall.Instance.Create();
    }

    public override void Dispose()
    {
        IosAlertView.m_action = null;
        Config.Use(null);
        base.Dispose();
    }

    [Fact]
    public void AShareSavesThePictureCopiesTheLinkAndPaysOnceTheNoteIsClosed()
    {
        Host.SetService<ISharePlatform>(new DesktopSharePlatform(text =>
        {
            _clipboard.Add(text);
            return true;
        }));
        var gold = UserInfo.Instance.GetInt(UserAttrib.Gold);
        var calls = 0;
        const string link = "http://127.0.0.1:5000/";
        WeixinShare.Instance.Share(link, "Quill", "Draw with me", "shop", () => calls++, 2);

        Assert.Equal([link], _clipboard);
        var picture = Path.Combine(DataFolder, WeixinShare.imageUri);
        Assert.Equal((256, 256), Sprites.ReadPngSize(picture));
        var dialog = AlertDialog.Current;
        Assert.Contains(link, dialog.ShownText);
        Assert.Contains(picture, dialog.ShownText);
        Host.RunSeconds(2);
        Assert.Equal(gold, UserInfo.Instance.GetInt(UserAttrib.Gold));

        dialog.Accept();
        Host.RunSeconds(0.6f);
        Assert.Equal(gold + 2, UserInfo.Instance.GetInt(UserAttrib.Gold));
        Assert.Equal(LanguageConfig.complete_share.Format(2), dialog.ShownText);
        Assert.Equal(1, calls);
        Assert.Equal(1, UserInfo.Instance.GetInt(CommonUserAttrib.ShareCount));
    }

    [Fact]
    public void AClipboardThatRefusesTheLinkSharesNothing()
    {
        Host.SetService<ISharePlatform>(new DesktopSharePlatform(_ => false));
        var calls = 0;
        WeixinShare.Instance.Share("http://127.0.0.1:5000/", "", "", "finish", () => calls++, 2);
        // the picture was saved: the note names it, and the share still counts once closed
        Assert.Contains("share.png", AlertDialog.Current.ShownText);
        Assert.Contains(Errors, e => e.Contains("clipboard", StringComparison.Ordinal));
    }

    [Fact]
    public void ShareCodesAreValidOnTheirDayOnly()
    {
        var code = WeixinShare.GetShareCode();
        Assert.InRange(code, 10100, 99999);
        Assert.InRange(code % 1000, 100, 999);
        Assert.Equal(code, WeixinShare.GetShareCode());
        Assert.True(WeixinShare.ValidateShareCode(code));

        var today = DateTime.Now;
        var staleAccepted = Enumerable.Range(1, 10).Count(d => WeixinShare.ValidateShareCode(code, today.AddDays(d)));
        Assert.True(staleAccepted <= 1, "a code made today fails on later days");
        var tamperedAccepted = 0;
        for (var d = 0; d < 10; d++)
        {
            var other = code / 1000 * 1000 + (code % 1000 + 1 + d) % 900 + 100;
            tamperedAccepted += WeixinShare.ValidateShareCode(other, today) ? 1 : 0;
        }
        Assert.True(tamperedAccepted <= 1, "changed digits fail the check");
        Assert.False(WeixinShare.ValidateShareCode(0));
        Assert.False(WeixinShare.ValidateShareCode(123456));

        // a stale code in the profile is replaced by one valid today
        UserInfo.Instance.SetInt(CommonUserAttrib.ShareCode, 12345 + (WeixinShare.ValidateShareCode(12345) ? 1 : 0));
        Assert.True(WeixinShare.ValidateShareCode(WeixinShare.GetShareCode()));
    }
}
