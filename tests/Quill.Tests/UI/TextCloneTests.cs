using Quill.Engine.Scene;
using Quill.Engine.UI;

namespace Quill.Tests.UI;

/// <summary>A label copied from one already laid out (a list's item made from a live one) keeps its lines apart from it.</summary>
public sealed class TextCloneTests : TestWorld
{
    public TextCloneTests() : base(WorldPart.Engine)
    {
    }

    [Fact]
    public void A_copy_of_a_laid_out_label_lays_its_own_text_out_and_leaves_the_original_s_lines_alone()
    {
        var original = new SceneObject("label");
        var text = original.AddComponent<Text>();
        text.fontSize = 10;
        text.text = "one two three four";
        var lines = text.GetLayout(40, 100).LineCount;
        Assert.True(lines > 1);

        var copy = SceneObject.Instantiate(original).GetComponent<Text>()!;
        Assert.Equal(lines, copy.GetLayout(40, 100).LineCount);
        copy.text = "one";
        Assert.Equal(1, copy.GetLayout(40, 100).LineCount);
        Assert.Equal(lines, text.GetLayout(40, 100).LineCount);
        Assert.Equal("one two three four", text.text);
    }
}
