using System.Reflection;
using System.Text.RegularExpressions;
using Quill.Localisation;
using Quill.Screens;

namespace Quill.Tests.Screens;

public sealed partial class ScreenTextsTests
{
    /// <summary>Every text the game's code holds outside the language tables: fields of one text or of a list of them.</summary>
    public static TheoryData<string> Texts()
    {
        var data = new TheoryData<string>();
        foreach (var (name, _) in AllTexts())
        {
            data.Add(name);
        }
        return data;
    }

    private static IEnumerable<(string name, MultiLanguageInfo text)> AllTexts()
    {
        var tables = new[] { typeof(LanguageConfig), typeof(QuillLanguageConfig) };
        foreach (var type in typeof(ScreenTexts).Assembly.GetTypes().Where(t => !tables.Contains(t)).OrderBy(t => t.FullName))
        {
            foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static).OrderBy(f => f.Name))
            {
                if (field.FieldType == typeof(MultiLanguageInfo))
                {
                    yield return ($"{type.Name}.{field.Name}", (MultiLanguageInfo)field.GetValue(null)!);
                }
                else if (field.FieldType == typeof(MultiLanguageInfo[]))
                {
                    var list = (MultiLanguageInfo[])field.GetValue(null)!;
                    for (var i = 0; i < list.Length; i++)
                    {
                        yield return ($"{type.Name}.{field.Name}[{i}]", list[i]);
                    }
                }
            }
        }
    }

    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex Placeholder();

    [Fact]
    public void The_screens_own_texts_are_found()
    {
        var names = AllTexts().Select(t => t.name).ToList();
        Assert.Contains("ScreenTexts.share_not_available", names);
        Assert.Contains("ADView.Captions[3]", names);
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void Each_text_reads_in_all_three_languages_with_the_same_numbers_and_names_filled_in(string name)
    {
        var text = AllTexts().Single(t => t.name == name).text;
        string[] languages = [text.In(LanguageCode.SimplifiedChinese), text.In(LanguageCode.TraditionalChinese), text.In(LanguageCode.English)];

        Assert.All(languages, s => Assert.False(string.IsNullOrWhiteSpace(s)));
        var english = Placeholder().Matches(languages[2]).Select(m => m.Value).Order().ToList();
        Assert.All(languages, s => Assert.Equal(english, Placeholder().Matches(s).Select(m => m.Value).Order().ToList()));
    }
}
