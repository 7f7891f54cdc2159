using Quill.Engine.Scene;
using Quill.Localisation;
using Quill.Profile;

namespace Quill.Tests.Localisation;

/// <summary>The language the player picks in the settings: every label switches at once and the choice is kept.</summary>
public sealed class LanguageSwitchTests : TestWorld
{
    public LanguageSwitchTests() => LoadStoredProfile();

    private static FakeLabel Label(bool shown)
    {
        var obj = new SceneObject(shown ? "Shown" : "InAClosedScreen");
        obj.SetActive(false);
        var text = obj.AddComponent<FakeLabel>();
        var label = obj.AddComponent<ChangeLanguage>();
        (label.cn, label.trans_cn, label.en) = ("开始", "開始", "Start");
        obj.SetActive(shown);
        return text;
    }

    [Theory]
    [InlineData(LanguageCode.English, "Start")]
    [InlineData(LanguageCode.TraditionalChinese, "開始")]
    public void Every_label_shown_or_in_a_closed_screen_switches_before_the_screens_hear_of_it_and_the_choice_is_kept(int code, string text)
    {
        Profile.SetInt(CommonUserAttrib.Language, LanguageCode.SimplifiedChinese);
        var shown = Label(shown: true);
        var waiting = Label(shown: false);
        var heard = new List<string>();
        LanguageSwitch.Changed += () => heard.Add(shown.text + "|" + waiting.text);

        LanguageSwitch.Apply(code);

        Assert.Equal([text + "|" + text], heard);
        Assert.Equal(code, Profile.GetInt(CommonUserAttrib.Language));
        Assert.Equal(code, LanguageSwitch.PlayersChoice);
        // the choice is on disk at once: the next start takes it even if this run never ends properly
        NextRun();
        Assert.Equal(code, LanguageSwitch.PlayersChoice);
    }

    [Fact]
    public void A_code_that_is_no_language_of_the_game_is_refused_and_changes_nothing()
    {
        LanguageSwitch.Apply(LanguageCode.English);
        Assert.Throws<ArgumentOutOfRangeException>(() => LanguageSwitch.Apply(77));
        Assert.Equal(LanguageCode.English, LanguageSwitch.PlayersChoice);
        Assert.Equal(LanguageCode.English, Profile.GetInt(CommonUserAttrib.Language));
    }
}
