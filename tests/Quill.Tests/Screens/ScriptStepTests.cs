using Quill.Screens;
using Quill.Tests.Support;

namespace Quill.Tests.Screens;

/// <summary>The steps of a player script: where each stands, its command, and what it is for.</summary>
public sealed class ScriptStepTests
{
    [Fact]
    public void Comment_blocks_describe_the_steps_below_them_and_a_note_after_a_step_describes_it_alone()
    {
        var steps = ScriptStep.Parse("""
            wait UI_LogIn
            # The shop:
            # a pen bought.
            click UI_LogIn/Integrated/bottom/skin
              click UI_buy/card/ok   # the purchase confirmed

            # Back to the menu.
            click UI_Skin/top/back
            type UI_CreateRole/Integrated/all/event/Image Ada # a name
            """.Replace("\r", ""), "shop.txt");

        Assert.Equal(
        [
            new ScriptStep("shop.txt", 1, "wait UI_LogIn", "wait UI_LogIn"),
            new ScriptStep("shop.txt", 4, "click UI_LogIn/Integrated/bottom/skin", "The shop: a pen bought."),
            new ScriptStep("shop.txt", 5, "click UI_buy/card/ok", "The shop: a pen bought — the purchase confirmed"),
            new ScriptStep("shop.txt", 8, "click UI_Skin/top/back", "Back to the menu."),
            new ScriptStep("shop.txt", 9, "type UI_CreateRole/Integrated/all/event/Image Ada", "Back to the menu — a name"),
        ], steps);
        Assert.False(steps[0].IsDescribed);
        Assert.All(steps.Skip(1), s => Assert.True(s.IsDescribed));
    }

    public static TheoryData<string> ShippedScripts()
    {
        var data = new TheoryData<string>();
        foreach (var folder in new[] { "Screens", "Rooms" })
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(RepositoryFolder.Root, "tests", "Quill.Tests", folder, "Scripts"), "*.txt").Order(StringComparer.Ordinal))
            {
                data.Add(Path.GetRelativePath(RepositoryFolder.Root, file));
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedScripts))]
    public void Every_step_of_a_shipped_script_says_what_it_is_for(string script)
    {
        var steps = ScriptStep.Parse(File.ReadAllText(Path.Combine(RepositoryFolder.Root, script)), Path.GetFileName(script));
        Assert.NotEmpty(steps);
        var bare = steps.Where(s => !s.IsDescribed).Select(s => s.ToString()).ToList();
        Assert.True(bare.Count == 0, "steps with no comment above or beside them: " + string.Join("; ", bare));
    }
}
