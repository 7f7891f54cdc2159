using Quill.Engine.Platform;
using Quill.Engine.Storage;
using Quill.Engine.UI;
using Quill.Localisation;
using Quill.Profile;
using Quill.Round;
using Quill.Screens;
using Quill.Services;
using Quill.Shell;
using Quill.Tests.Support;

namespace Quill.Tests.Screens;

public sealed class SettingsAndNameTests() : TestWorld(WorldPart.Screens)
{
    [Fact]
    public void TogglingSoundTwiceReturnsToUnmutedAndTheOnPicture()
    {
        var settings = Open<SettingView>(SettingView.Info);
        var item = At(settings, "card/sound").GetComponent<SettingItem>()!;
        Click(settings, "card/sound/Button");
        Assert.Equal(1, Profile.GetInt(UserAttrib.MuteSound));
        Assert.Same(item.OffSprite, item.ImgIcon!.sprite);
        Click(settings, "card/sound/Button");
        Assert.Equal(0, Profile.GetInt(UserAttrib.MuteSound));
        Assert.Same(item.OnSprite, item.ImgIcon.sprite);
        Assert.False(At(settings, "card/removead").ActiveSelf);
    }

    [Theory]
    [InlineData(false, true, 1)]
    [InlineData(false, false, 0)]
    [InlineData(true, true, 0)]
    [InlineData(true, false, 1)]
    public void AttributeToggles(bool reverse, bool on, int stored)
    {
        var settings = Open<SettingView>(SettingView.Info);
        var gou = settings.gouItems.Single();
        gou.isReverse = reverse;
        Profile.SetInt(gou.attrib, 1 - stored);
        gou.OnClickGou(on);
        Assert.Equal(stored, Profile.GetInt(gou.attrib));
        gou.OnOpen();
        Assert.Equal(on, gou.toggle!.IsOn);
    }

    [Fact]
    public void TheMusicToggleShowsTheStoredStateOnOpeningAndMutesAtOnce()
    {
        Profile.SetInt(UserAttrib.MuteMusic, 1);
        var settings = Open<SettingView>(SettingView.Info);
        var toggle = At(settings, "card/music").GetComponent<Quill.Engine.UI.Toggle>()!;
        Assert.False(toggle.IsOn);
        Click(settings, "card/music/switch");
        Assert.Equal(0, Profile.GetInt(UserAttrib.MuteMusic));
    }

    [Fact]
    public void PickingALanguageSwitchesEveryLabelAtOnceAndIsKeptForTheNextStart()
    {
        UseLanguage(LanguageCode.TraditionalChinese);
        var menu = Open<LoginView>(LoginView.Info, CloseType.All);
        var settings = Open<SettingView>(SettingView.Info);
        Assert.Equal("設定", TextAt(settings, "card/title"));
        Click(settings, "card/language/en");
        Assert.Equal(LanguageCode.English, LanguageCode.Current);
        Assert.Equal("Settings", TextAt(settings, "card/title"));
        Assert.Equal("Sound effects", TextAt(settings, "card/sound/label"));
        // the screen under the settings and one that is closed switch too
        Assert.Equal("Time Mode", TextAt(menu, "Integrated/mode/time/label"));
        Assert.Equal(LanguageChoice.ChosenColor, At(settings, "card/language/en").GetComponent<Quill.Engine.UI.Image>()!.color);
        Assert.Equal(LanguageCode.English, Preferences.GetInt(LanguageSwitch.PreferenceKey));
        LanguageDetect.ClearOverride();
        Assert.Equal(LanguageCode.English, LanguageDetect.GetSystemLanguage());

        Click(settings, "card/language/zh_hans");
        Assert.Equal("设置", TextAt(settings, "card/title"));
        Assert.Equal("计时模式", TextAt(menu, "Integrated/mode/time/label"));
        Assert.Equal(LanguageChoice.OtherColor, At(settings, "card/language/en").GetComponent<Quill.Engine.UI.Image>()!.color);
        Preferences.DeleteKey(LanguageSwitch.PreferenceKey);
    }

    [Fact]
    public void APrivacyPageThatCannotBeOpenedIsToldWithItsAddress()
    {
        UseLanguage(LanguageCode.English);
        var opener = new RecordingOpener(opens: false);
        Host.Opener = opener;
        var settings = Open<SettingView>(SettingView.Info);
        Click(settings, "card/privacy/Button");
        Assert.Equal([SettingItem.PrivacyUrl], opener.Opened);
        Assert.True(Alert.IsShowing);
        Assert.Contains(SettingItem.PrivacyUrl, Alert.ShownText);
        Assert.StartsWith("The web page could not be opened", Alert.ShownText);
    }

    [Fact]
    public void CreatingTheProfileGrantsTheStartAndOpensTheMenu()
    {
        CrashReporter.Port.SetUserId("");
        UseLanguage(LanguageCode.English);
        var view = Open<CreateRoleView>(CreateRoleView.Info);
        Assert.True(view.m_isInit);
        Assert.Matches(@"^p_\d{6}$", view.m_input!.text);
        Assert.False(At(view, "Integrated/all/shutdown").ActiveSelf);
        view.OnClose();
        Assert.Same(view, Top);
        var gold = Profile.GetInt(UserAttrib.Gold);
        foreach (var blank in new[] { "", "   " })
        {
            view.m_input.text = blank;
            Click(view, "Integrated/all/event/shiyong");
            Assert.Same(view, Top);
            Assert.True(view.NameMissing);
            Assert.Equal("Please enter a name", At(view, "Integrated/all/event/count").GetComponent<Quill.Engine.UI.Text>()!.text);
            Assert.Equal(gold, Profile.GetInt(UserAttrib.Gold));
        }
        view.m_input.text = "  Ada ";
        Assert.Equal("6/16", At(view, "Integrated/all/event/count").GetComponent<Quill.Engine.UI.Text>()!.text);
        Click(view, "Integrated/all/event/shiyong");
        var config = GlobalConfig.GetInstance();
        Assert.Equal("Ada", Profile.UserName);
        Assert.Equal("Ada", CrashReporter.UserId);
        Assert.Equal(gold + config.init_gold, Profile.GetInt(UserAttrib.Gold));
        Assert.Equal((1, config.init_skip, config.init_reborn), (Profile.GetInt(UserAttrib.Level), Profile.GetInt(UserAttrib.SkipCount), Profile.GetInt(UserAttrib.RebornCount)));
        Assert.True(QuillUserData.Instance.OwnItem(0));
        Assert.IsType<LoginView>(Top);
    }

    [Fact]
    public void RenamingToAHiddenSwitchTurnsItOnAndStillRenames()
    {
        var menu = Open<LoginView>(LoginView.Info, CloseType.One);
        GlobalConfig.GetInstance().is_show_pen = false;
        var view = Open<CreateRoleView>(CreateRoleView.Info, CloseType.None, true);
        Assert.Equal("Tester", view.m_input!.text);
        view.m_input.text = "/show_pen/";
        Click(view, "Integrated/all/event/shiyong");
        Assert.True(GlobalConfig.GetInstance().is_show_pen);
        Assert.Equal("打开了显示铅笔", Alert.ShownText);
        Assert.Equal("/show_pen/", Profile.UserName);
        Assert.Equal("/show_pen/", menu.NameLabel!.text);
        Assert.Same(menu, Top);
    }

    [Fact]
    public void TheNoticeRunsItsCallbackOnceOrElseCloses()
    {
        var runs = 0;
        var notice = Open<AntiAddictionView>(AntiAddictionView.Info, CloseType.None, (Action)(() =>
        {
            runs++;
            Views.CloseView(CloseType.One);
        }));
        Click(notice, "Integrated/button");
        Assert.Equal(1, runs);
        Open<AntiAddictionView>(AntiAddictionView.Info, CloseType.None);
        Click(notice, "Integrated/button");
        Assert.Equal(1, runs);
        Assert.Null(Top);
    }

    [Fact]
    public void HelpHasAHowToPlayTextInEachLanguageAndClosesToTheMenu()
    {
        foreach (var code in new[] { LanguageCode.English, LanguageCode.TraditionalChinese })
        {
            UseLanguage(code);
            var help = Open<HelpView>(HelpView.Info, CloseType.One);
            Assert.Contains(code == LanguageCode.English ? "Time Mode" : "計時模式", TextAt(help, "card/body"));
            Assert.Equal((code == LanguageCode.English ? "Version " : "版本 ") + BuildVersion.Text, TextAt(help, "card/version"));
            Click(help, "card/close");
            Assert.IsType<LoginView>(Top);
        }
    }
}
