using Quill.Desktop;
using Quill.Desktop.Rendering;

namespace Quill.Tests.Desktop;

/// <summary>Damaged copies of the interface fonts are refused with a message naming the file; the shipped ones pass.</summary>
public sealed class FontFileCheckTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("quill-fonts-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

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
        var original = File.ReadAllBytes(DesktopHost.FontFiles[0]);
        var path = Path.Combine(_folder, "Quicksand-Bold.ttf");
        switch (damage)
        {
            case "empty":
                File.WriteAllBytes(path, []);
                break;
            case "cut short":
                File.WriteAllBytes(path, original[..5000]);
                break;
            case "not a font":
                File.WriteAllText(path, "<html>404 not found</html>");
                break;
            case "no tables":
                var header = original[..12];
                header[4] = header[5] = 0;
                File.WriteAllBytes(path, header);
                break;
        }
        var problem = FontFileCheck.Problem(path);
        Assert.NotNull(problem);
        Assert.Contains(path, problem);
        Assert.Contains(reason, problem);
    }
}
