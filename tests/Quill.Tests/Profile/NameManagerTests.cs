using System.Text.RegularExpressions;
using Quill.Engine.Core;
using Quill.Engine.Resources;
using Quill.Profile;

namespace Quill.Tests.Profile;

public sealed class NameManagerTests : TestWorld
{
    private readonly string _assets;

    public NameManagerTests()
    {
        _assets = Path.Combine(DataFolder, "assets");
        Directory.CreateDirectory(_assets);
        GameResources.SetRoots(_assets);
        LoadStoredProfile().SetInt(UserAttrib.Language, 10);
    }

    private void WriteList(string language, string text)
    {
        var folder = Path.Combine(_assets, "Language", language);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "Names.txt"), text);
        GameResources.ClearCache();
    }

    private static bool IsFallback(string name, string word)
    {
        var m = Regex.Match(name, "^" + Regex.Escape(word) + "([0-9]{6})$");
        return m.Success && int.Parse(m.Groups[1].Value) is >= 100000 and < 999999;
    }

    [Fact]
    public void Three_names_come_first_two_in_either_order_then_the_last_then_only_fallbacks()
    {
        WriteList("English", "alpha\nbeta\ngamma");
        var orders = new HashSet<string>();
        for (var seed = 0; seed < 60; seed++)
        {
            EngineState.Reset();
            RandomSource.InitState(seed);
            var names = Enumerable.Range(0, 12).Select(_ => NameManager.Instance.FetchOneName()).ToList();
            var listed = names.Where(n => !IsFallback(n, "Player")).ToList();

            Assert.All(names, n => Assert.True(listed.Contains(n) || IsFallback(n, "Player"), n));
            Assert.Equal(listed.Distinct(), listed);
            Assert.Subset(new HashSet<string> { "alpha", "beta", "gamma" }, listed.ToHashSet());
            if (listed.Contains("gamma"))
            {
                Assert.Equal(2, listed.IndexOf("gamma"));
            }
            if (listed.Count == 3)
            {
                orders.Add(string.Join(",", listed));
                var lastListed = names.IndexOf("gamma");
                Assert.All(names.Skip(lastListed + 1), n => Assert.True(IsFallback(n, "Player"), n));
            }
        }
        Assert.Equal(new HashSet<string> { "alpha,beta,gamma", "beta,alpha,gamma" }, orders);
    }

    [Fact]
    public void A_missing_list_is_logged_once_and_every_name_is_the_fallback()
    {
        var names = Enumerable.Range(0, 5).Select(_ => NameManager.Instance.FetchOneName()).ToList();
        Assert.All(names, n => Assert.True(IsFallback(n, "Player"), n));
        Assert.Single(Errors, e => e == "Name config not find : Language/English/Names");
    }

    [Fact]
    public void The_list_is_the_one_of_the_language_at_first_use()
    {
        WriteList("ChineseTraditional", "小畫家");
        WriteList("English", "painter");
        Profile.SetInt(UserAttrib.Language, 41);
        var names = Enumerable.Range(0, 30).Select(_ => NameManager.Instance.FetchOneName()).ToList();
        Assert.Single(names, n => n == "小畫家");
        Assert.All(names.Where(n => n != "小畫家"), n => Assert.True(IsFallback(n, "玩家"), n));

        // A later language change does not reload the list; the fallback word is looked up at each call.
        Profile.SetInt(UserAttrib.Language, 10);
        var later = Enumerable.Range(0, 5).Select(_ => NameManager.Instance.FetchOneName()).ToList();
        Assert.All(later, n => Assert.True(IsFallback(n, "Player"), n));
    }

    [Fact]
    public void Blank_lines_are_no_names()
    {
        WriteList("English", "alpha\n\nbeta\n");
        NameManager.Instance.LoadName();
        Assert.Equal(["alpha", "beta"], NameManager.Instance.Remaining!);
    }

    [Theory]
    [InlineData(40, "ChineseSimplified")]
    [InlineData(41, "ChineseTraditional")]
    [InlineData(10, "English")]
    public void The_shipped_lists_are_found_for_each_language(int code, string folder)
    {
        GameResources.ResetRoots();
        Profile.SetInt(UserAttrib.Language, code);
        NameManager.Instance.LoadName();
        var remaining = NameManager.Instance.Remaining!;
        Assert.True(remaining.Count >= 300, $"{folder}: {remaining.Count} names");
        Assert.DoesNotContain(Errors, e => e.Contains("Name config not find", StringComparison.Ordinal));
    }
}
