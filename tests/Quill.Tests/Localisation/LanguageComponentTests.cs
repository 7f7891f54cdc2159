using Quill.Engine.Scene;
using Quill.Localisation;
using Quill.Profile;

namespace Quill.Tests.Localisation;

public sealed class LanguageComponentTests : TestWorld
{
    public LanguageComponentTests() => LoadStoredProfile();

    private static (SceneObject obj, ChangeLanguage label, FakeLabel text) MakeLabel(bool isFormat = false, string en = "Start")
    {
        var obj = new SceneObject("StartLabel");
        obj.SetActive(false);
        var text = obj.AddComponent<FakeLabel>();
        text.text = "开始 (layout)";
        var label = obj.AddComponent<ChangeLanguage>();
        label.cn = "开始";
        label.trans_cn = "開始";
        label.en = en;
        label.is_format = isFormat;
        return (obj, label, text);
    }

    [Theory]
    [InlineData(40, "开始 (layout)")]
    [InlineData(41, "開始")]
    [InlineData(10, "Start")]
    [InlineData(77, "Start")]
    public void A_plain_label_shows_its_language_and_keeps_the_layout_text_in_simplified_Chinese(int code, string shown)
    {
        UseLanguage(code);
        var (obj, _, text) = MakeLabel();
        obj.SetActive(true);
        Assert.Equal(shown, text.text);
    }

    [Fact]
    public void A_label_translates_each_time_it_becomes_active()
    {
        UseLanguage(10);
        var (obj, _, text) = MakeLabel();
        obj.SetActive(true);
        Assert.Equal("Start", text.text);

        obj.SetActive(false);
        UseLanguage(41);
        obj.SetActive(true);
        Assert.Equal("開始", text.text);
    }

    [Fact]
    public void A_format_label_waits_for_its_screen_and_fills_both_text_components()
    {
        UseLanguage(10);
        var (obj, label, text) = MakeLabel(isFormat: true, en: "{0} free revives");
        var world = obj.AddComponent<FakeWorldText>();
        obj.SetActive(true);
        Assert.Equal("开始 (layout)", text.text);
        Assert.True(label.IsFormat);

        label.SetFormat(3);
        Assert.Equal("3 free revives", text.text);
        Assert.Equal("3 free revives", world.text);
    }

    [Fact]
    public void A_label_without_English_logs_its_object_and_still_works()
    {
        UseLanguage(41);
        var (obj, _, text) = MakeLabel(en: "");
        obj.SetActive(true);
        Assert.Contains("StartLabel", Errors);
        Assert.Equal("開始", text.text);
    }

    [Theory]
    [InlineData("Start", "開始", "开始", false, true)]
    [InlineData("Start", "開始", "", false, true)]
    [InlineData("Start", "開始", "", true, false)]
    [InlineData("", "開始", "开始", false, false)]
    [InlineData("Start", "", "开始", false, false)]
    public void Fill_check_needs_English_and_traditional_and_for_formats_simplified(string en, string trans, string cn, bool isFormat, bool ok)
    {
        var obj = new SceneObject("Label");
        var label = obj.AddComponent<ChangeLanguage>();
        label.en = en;
        label.trans_cn = trans;
        label.cn = cn;
        label.is_format = isFormat;
        Assert.Equal(ok, label.IsFillOK);
        label.CheckFillOK();
        Assert.Equal(!ok, Errors.Any(e => e.StartsWith("chagne language not condition OK", StringComparison.Ordinal)));
    }

    [Fact]
    public void All_characters_come_simplified_English_traditional()
    {
        var (_, label, _) = MakeLabel();
        Assert.Equal("开始Start開始", label.GetAllChars());
    }

    [Theory]
    [InlineData(40, true)]
    [InlineData(41, false)]
    [InlineData(10, false)]
    public void A_language_node_shows_the_Chinese_object_only_in_simplified_Chinese(int code, bool showsCn)
    {
        UseLanguage(code);
        var obj = new SceneObject("Logo");
        obj.SetActive(false);
        var cn = new SceneObject("cn", obj);
        var en = new SceneObject("en", obj);
        var node = obj.AddComponent<ChangeLanguageNode>();
        node.cn = cn;
        node.en = en;
        obj.SetActive(true);
        Assert.Equal(showsCn, cn.ActiveSelf);
        Assert.Equal(!showsCn, en.ActiveSelf);
    }
}
