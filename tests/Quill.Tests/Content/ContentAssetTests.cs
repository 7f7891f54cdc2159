using System.Text.Json;
using Quill.Tests.Support;

namespace Quill.Tests.Content;

/// <summary>
/// Checks the hand-written text assets of the game (class lists and robot name lists) as they are in the repository.
/// </summary>
public class ContentAssetTests
{
    private const int ClassCount = 345;
    private const int MinimumNameCount = 300;

    // Common traditional/simplified pairs whose two forms are never interchangeable in everyday text.
    private const string TraditionalForms = "們車書鳥魚貓頭龍電畫馬門風愛學時個這葉機燈飛點樂鍋鏡號紅綠藍黃長兒鴨蝦貝語氣雞豬蘿鬧";
    private const string SimplifiedForms = "们车书鸟鱼猫头龙电画马门风爱学时个这叶机灯飞点乐锅镜号红绿蓝黄长儿鸭虾贝语气鸡猪萝闹";

    private static readonly string s_repoRoot = RepositoryFolder.Root;
    private static readonly string s_assets = Path.Combine(s_repoRoot, "src", "Quill", "assets");

    public static TheoryData<string, bool> ClassLists => new()
    {
        { "classes_en.json", false },
        { "classes_cn.json", true },
        { "classes_tran_cn.json", true },
    };

    public static TheoryData<string> NameLists => new()
    {
        "Language/ChineseSimplified/Names.txt",
        "Language/ChineseTraditional/Names.txt",
        "Language/English/Names.txt",
    };

    public static TheoryData<string, string> ScriptChecks => new()
    {
        { "classes_cn.json", TraditionalForms },
        { "Language/ChineseSimplified/Names.txt", TraditionalForms },
        { "classes_tran_cn.json", SimplifiedForms },
        { "Language/ChineseTraditional/Names.txt", SimplifiedForms },
    };

    [Theory]
    [MemberData(nameof(ClassLists))]
    public void ClassListHasOneDistinctNameForEveryClass(string file, bool chinese)
    {
        var names = ReadClassList(file);

        Assert.Equal(ClassCount, names.Count);
        AssertCleanAndDistinct(file, names);
        if (chinese)
        {
            var notChinese = names.Where(name => !name.Any(IsHan)).ToList();
            Assert.True(notChinese.Count == 0, $"{file}: entries without a Chinese character: {string.Join(", ", notChinese)}");
        }
    }

    [Fact]
    public void EnglishClassListFollowsClassifierOrderAndNamesTheSketchFiles()
    {
        var dataRoot = Path.GetFullPath(Path.Combine(s_repoRoot, "..", "shared", "sketch-data"));
        var classNamesFile = Path.Combine(dataRoot, "model", "class_names.txt");
        var rawFolder = Path.Combine(dataRoot, "raw");
        Assert.True(File.Exists(classNamesFile), $"sketch data not found: {classNamesFile} is missing");
        Assert.True(Directory.Exists(rawFolder), $"sketch data not found: {rawFolder} is missing");

        var expected = File.ReadAllLines(classNamesFile)
            .Where(line => line.Length > 0)
            .Select(line => line.Replace('_', ' '))
            .ToList();
        var english = ReadClassList("classes_en.json");

        Assert.Equal(expected, english);
        var withoutSketches = english.Where(name => !File.Exists(Path.Combine(rawFolder, name + ".ndjson"))).ToList();
        Assert.True(withoutSketches.Count == 0, $"classes without a sketch file: {string.Join(", ", withoutSketches)}");
    }

    [Theory]
    [MemberData(nameof(NameLists))]
    public void NameListHasEnoughDistinctCleanLines(string file)
    {
        // The game splits the list at '\n' only, so a '\r' or a trailing line end would become part of a name.
        var names = ReadAsset(file).Split('\n');

        Assert.True(names.Length >= MinimumNameCount, $"{file}: {names.Length} names, at least {MinimumNameCount} wanted");
        AssertCleanAndDistinct(file, names);
    }

    [Theory]
    [MemberData(nameof(ScriptChecks))]
    public void ChineseAssetUsesOnlyItsOwnScript(string file, string forbidden)
    {
        var text = ReadAsset(file);

        var found = text.Where(forbidden.Contains).Distinct().ToArray();
        Assert.True(found.Length == 0, $"{file} contains characters of the other script: {new string(found)}");
    }

    private static void AssertCleanAndDistinct(string file, IReadOnlyList<string> names)
    {
        var unclean = names.Where(name => string.IsNullOrWhiteSpace(name) || name.Trim() != name || name.Contains('\r')).ToList();
        Assert.True(unclean.Count == 0, $"{file}: empty or padded entries: {string.Join(" | ", unclean.Select(n => $"[{n}]"))}");

        var duplicates = names.GroupBy(name => name, StringComparer.OrdinalIgnoreCase)
            .Where(group => group.Count() > 1)
            .Select(group => group.Key)
            .ToList();
        Assert.True(duplicates.Count == 0, $"{file}: duplicate entries: {string.Join(", ", duplicates)}");
    }

    private static List<string> ReadClassList(string file)
    {
        using var document = JsonDocument.Parse(ReadAsset(file));
        var categories = document.RootElement.GetProperty("categories");
        return categories.EnumerateArray().Select(entry => entry.GetString() ?? "").ToList();
    }

    private static string ReadAsset(string relativePath)
    {
        var path = Path.Combine(s_assets, relativePath);
        Assert.True(File.Exists(path), $"asset missing: {path}");
        return File.ReadAllText(path);
    }

    private static bool IsHan(char c) => c is >= '\u4E00' and <= '\u9FFF';
}
