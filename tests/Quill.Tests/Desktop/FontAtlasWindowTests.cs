using Quill.Desktop;
using Quill.Tests.Support;
using Xunit.Abstractions;

namespace Quill.Tests.Desktop;

/// <summary>
/// Characters first seen mid-game (a prompt in another script, a name) are rasterised into a new page of the font
/// without garbage on the frame thread. Needs a display; without one the test says so and does nothing.
/// </summary>
[Collection(RunsAlone.Name)]
public sealed class FontAtlasWindowTests
{
    private readonly ITestOutputHelper _output;

    public FontAtlasWindowTests(ITestOutputHelper output)
    {
        _output = output;
    }

    [Fact]
    public void Characters_seen_first_get_their_glyphs_without_garbage()
    {
        using var window = TestWindow.Open(_output, 64, 64, "font atlas test");
        if (window == null)
        {
            return;
        }
        NativeBindings.BindAll();
        var font = window.Font;
        font.Flush();
        var glyphs = font.GlyphCount;
        foreach (var c in "é猫狗鱼")
        {
            font.Need(c);
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        font.Flush();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // the font may have heard of texts set before this test: there may be more than these four
        Assert.True(font.GlyphCount >= glyphs + 4, $"{font.GlyphCount - glyphs} glyphs made of 4");
        Assert.Equal(0, allocated);
    }
}
