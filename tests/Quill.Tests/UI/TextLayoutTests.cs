using Quill.Engine.UI;

namespace Quill.Tests.UI;

public sealed class TextLayoutTests
{
    private static readonly ITextMeasurer Fixed = new FixedMeasurer();

    /// <summary>Every character is 10 units wide at size 10 (a space too); lines are 10 high.</summary>
    private sealed class FixedMeasurer : ITextMeasurer
    {
        public float Advance(int codepoint, float size) => size;

        public float LineHeight(float size) => size;

        public int Version => 0;
    }

    private static string[] Lines(string text, float width, bool wrap = true)
    {
        var buffer = new int[4];
        var n = TextLayout.Decode(text, ref buffer);
        var layout = new TextLayout();
        layout.Layout(buffer.AsSpan(0, n), 10, width, 1000, wrap, false, 0, 0, 1, Fixed);
        var result = new List<string>();
        foreach (var line in layout.Lines)
        {
            var chars = buffer.AsSpan(line.start, line.length).ToArray();
            result.Add(string.Concat(chars.Select(char.ConvertFromUtf32)));
        }
        return result.ToArray();
    }

    [Theory]
    [InlineData("draw a cat", 60, new[] { "draw a", "cat" })]
    [InlineData("draw a cat", 100, new[] { "draw a cat" })]
    [InlineData("draw  a cat", 50, new[] { "draw ", "a cat" })]
    [InlineData("butterfly", 40, new[] { "butt", "erfl", "y" })]
    [InlineData("画一只小猫咪", 30, new[] { "画一只", "小猫咪" })]
    [InlineData("猫cat狗", 30, new[] { "猫", "cat", "狗" })]
    [InlineData("a\nb", 100, new[] { "a", "b" })]
    [InlineData("", 100, new[] { "" })]
    public void Text_wraps_between_words_and_between_wide_characters(string text, float width, string[] expected)
    {
        Assert.Equal(expected, Lines(text, width));
    }

    [Fact]
    public void Without_wrapping_a_line_runs_past_the_box()
    {
        Assert.Equal(["draw a cat"], Lines("draw a cat", 20, wrap: false));
    }

    [Fact]
    public void Best_fit_shrinks_the_size_until_the_text_fits_and_stops_at_the_minimum()
    {
        var buffer = new int[8];
        var n = TextLayout.Decode("elephant", ref buffer);
        var layout = new TextLayout();
        layout.Layout(buffer.AsSpan(0, n), 40, 100, 20, false, true, 5, 40, 1, Fixed);
        Assert.True(layout.FontSize <= 12.5f, $"size {layout.FontSize}");
        Assert.True(layout.Width <= 100);
        layout.Layout(buffer.AsSpan(0, n), 40, 10, 20, false, true, 8, 40, 1, Fixed);
        Assert.Equal(8, layout.FontSize);
    }

    [Fact]
    public void Characters_beyond_the_basic_plane_are_one_codepoint()
    {
        var buffer = new int[1];
        var n = TextLayout.Decode("a😀𠀋b", ref buffer);
        Assert.Equal([(int)'a', 0x1F600, 0x2000B, 'b'], buffer.AsSpan(0, n).ToArray());
        Assert.True(TextLayout.IsWide(0x2000B));
        Assert.True(TextLayout.IsWide('貓'));
        Assert.False(TextLayout.IsWide('M'));
    }

    [Fact]
    public void A_label_redoes_its_layout_when_text_or_box_changes()
    {
        var text = new Text { fontSize = 10 };
        text.text = "one two";
        var first = text.GetLayout(100, 100);
        Assert.Equal(1, first.LineCount);
        Assert.Equal(2, text.GetLayout(25, 100).LineCount);
        text.text = "one";
        Assert.Equal(1, text.GetLayout(25, 100).LineCount);
    }
}
