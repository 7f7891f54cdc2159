using Quill.Engine.Platform;
using Quill.Localisation;
using Quill.Profile;

namespace Quill.Tests.Localisation;

public sealed class LanguageDetectTests : TestWorld
{
    private readonly Dictionary<string, string?> _savedEnvironment = new();

    public override void Dispose()
    {
        foreach (var (name, value) in _savedEnvironment)
        {
            Environment.SetEnvironmentVariable(name, value);
        }
        base.Dispose();
    }

    private void SetEnvironment(string name, string? value)
    {
        _savedEnvironment.TryAdd(name, Environment.GetEnvironmentVariable(name));
        Environment.SetEnvironmentVariable(name, value);
    }

    [Theory]
    [InlineData("zh-CN", 40)]
    [InlineData("zh-SG", 40)]
    [InlineData("zh-Hans", 40)]
    [InlineData("zh-Hans-HK", 40)]
    [InlineData("zh", 40)]
    [InlineData("zh-CHS", 40)]
    [InlineData("zh-TW", 41)]
    [InlineData("zh-HK", 41)]
    [InlineData("zh-MO", 41)]
    [InlineData("zh-Hant", 41)]
    [InlineData("zh-Hant-TW", 41)]
    [InlineData("zh_TW", 41)]
    [InlineData("en-US", 10)]
    [InlineData("ja-JP", 10)]
    [InlineData("", 10)]
    [InlineData(null, 10)]
    public void Culture_tags_map_to_the_three_codes(string? tag, int code)
    {
        Assert.Equal(code, LanguageDetect.FromCultureTag(tag));
    }

    [Fact]
    public void The_system_language_comes_from_the_locale_environment()
    {
        SetEnvironment(LanguageDetect.EnvironmentVariable, null);
        Host.SystemLanguage = null;
        SetEnvironment("LC_ALL", "zh_HK.UTF-8");
        Assert.Equal(41, LanguageDetect.GetSystemLanguage());
        SetEnvironment("LC_ALL", "zh_CN.GB18030");
        Assert.Equal(40, LanguageDetect.GetSystemLanguage());
        SetEnvironment("LC_ALL", "de_DE.UTF-8");
        Assert.Equal(10, LanguageDetect.GetSystemLanguage());
    }

    [Fact]
    public void The_environment_variable_and_then_the_command_line_override_the_system()
    {
        Host.SystemLanguage = "en-GB";
        SetEnvironment(LanguageDetect.EnvironmentVariable, "zh-TW");
        Assert.Equal(41, LanguageDetect.GetSystemLanguage());

        var rest = LanguageDetect.Override(["--headless", "--language", "zh-CN", "--frames=3"]);
        Assert.Equal(["--headless", "--frames=3"], rest);
        Assert.Equal(40, LanguageDetect.GetSystemLanguage());

        LanguageDetect.Override(["--language=en"]);
        Assert.Equal(10, LanguageDetect.GetSystemLanguage());

        LanguageDetect.ClearOverride();
        SetEnvironment(LanguageDetect.EnvironmentVariable, "klingon");
        Assert.Equal(10, LanguageDetect.GetSystemLanguage());
        Assert.Contains(Errors, e => e.Contains("klingon", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("--language")]
    [InlineData("--language=fr")]
    [InlineData("--language=")]
    public void A_bad_language_option_is_refused_with_the_usage(string arg)
    {
        var e = Assert.Throws<ArgumentException>(() => LanguageDetect.Override([arg]));
        Assert.Contains(LanguageDetect.Usage, e.Message, StringComparison.Ordinal);
        Assert.Null(LanguageDetect.CommandLineLanguage);
    }

    [Fact]
    public void Start_up_writes_the_language_into_the_profile()
    {
        SetEnvironment(LanguageDetect.EnvironmentVariable, null);
        Host.SystemLanguage = "zh-Hant-TW";
        var user = LoadStoredProfile();
        LanguageDetect.ApplyToProfile();
        Assert.Equal(41, user.GetInt(UserAttrib.Language));
    }
}
