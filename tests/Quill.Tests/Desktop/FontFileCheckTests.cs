using Quill.Desktop;
using Quill.Desktop.Rendering;
using Quill.Tests.Support;

namespace Quill.Tests.Desktop;

/// <summary>Damaged copies of the interface fonts are refused with a message naming the file; the shipped ones pass.</summary>
public sealed class FontFileCheckTests : IDisposable
{
    private readonly DamagedCopies _copies = new("quill-fonts-");

    public void Dispose() => _copies.Dispose();

    [Fact]
    public void The_shipped_fonts_are_usable()
    {
        Assert.All(DesktopHost.FontFiles, f => Assert.Null(FontFileCheck.Problem(f)));
    }

    [Theory]
    [InlineData("missing", "is missing")]
    [InlineData("empty", "0 bytes, too short")]
    [InlineData("cut short", "the file is cut short")]
    [InlineData("not a font", "not a TrueType or OpenType font")]
    [InlineData("no tables", "table directory of 0 tables")]
    public void A_damaged_font_is_refused_naming_the_file(string damage, string reason)
    {
        const string Name = "Quicksand-Bold.ttf";
        var original = File.ReadAllBytes(DesktopHost.FontFiles[0]);
        var path = damage switch
        {
            "empty" => _copies.Write(Name, original, keep: 0),
            "cut short" => _copies.Write(Name, original, keep: 5000),
            "not a font" => _copies.WriteText(Name, "<html>404 not found</html>"),
            "no tables" => _copies.Write(Name, original, keep: 12, (4, [0, 0])),
            _ => _copies.PathOf(Name),
        };
        var problem = FontFileCheck.Problem(path);
        Assert.NotNull(problem);
        Assert.Contains(path, problem);
        Assert.Contains(reason, problem);
    }
}
