using System.Numerics;
using Quill.Desktop.Rendering;
using Quill.Drawing;
using Quill.Engine.Input;
using Quill.Engine.Scene;
using Quill.Engine.UI;
using Quill.Round;
using Quill.Tests.Support;
using Xunit.Abstractions;
using Image = Quill.Engine.UI.Image;
using UColor = Quill.Engine.UI.Color;

namespace Quill.Tests.Desktop;

/// <summary>
/// The off-screen renderer in a hidden window: a sheet taller than the scroll viewport around it, red above and a pen's
/// sketch below, under a blue cover that is not part of it. Needs a display (CI runs the tests under Xvfb); without one
/// the test says so and does nothing.
/// </summary>
public sealed class SheetRendererTests : TestWorld
{
    private readonly ITestOutputHelper _output;

    public SheetRendererTests(ITestOutputHelper output) : base(WorldPart.Round)
    {
        _output = output;
    }

    [Theory]
    [InlineData(64, 128)]
    [InlineData(60, 5000)] // stretched, and taller than one strip
    public void The_sheet_is_drawn_whole_unclipped_and_alone_into_a_png_of_the_asked_size(int width, int height)
    {
        using var window = TestWindow.Open(_output, 64, 64, "sheet test", hidden: true);
        if (window == null)
        {
            return;
        }
        Screen.SetSize(540, 960);
        var (sheet, area) = BuildSheet();
        Host.Step(2);
        var path = Path.Combine(DataFolder, "sheet.png");
        File.WriteAllText(path, "an older picture");

        var renderer = new SheetRenderer(window.Renderer);
        Assert.True(renderer.RenderToPng(sheet, area, width, height, path));

        var png = PngPixels.Read(path);
        Assert.Equal((width, height), (png.Width, png.Height));
        Assert.Equal([path], Directory.GetFiles(DataFolder, "*.png"));
        int red = 0, blue = 0, marked = 0;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var (r, g, b, a) = png.At(x, y);
                Assert.Equal(255, a);
                red += y < height / 2 && r > 200 && g < 60 && b < 60 ? 1 : 0;
                blue += b > 200 && r < 60 ? 1 : 0;
                marked += y > height / 2 && Math.Abs(r - 253) + Math.Abs(g - 244) + Math.Abs(b - 227) > 120 ? 1 : 0;
            }
        }
        // the top half is red everywhere, also above the viewport's clip
        Assert.Equal(width * (height / 2), red);
        Assert.Equal(0, blue);
        // the diagonal stroke crosses the lower half, unbroken where two strips meet
        Assert.True(marked > height / 8, $"only {marked} pixels of the sketch");
        if (height > SheetRenderer.MaxStrip)
        {
            Assert.InRange(StrokeX(png, SheetRenderer.MaxStrip - 1) - StrokeX(png, SheetRenderer.MaxStrip), -2, 2);
        }
    }

    private static double StrokeX(PngPixels png, int y)
    {
        var xs = Enumerable.Range(0, png.Width).Where(x => png.At(x, y).r < 150).ToList();
        Assert.NotEmpty(xs);
        return xs.Average();
    }

    private static (SceneObject sheet, RectTransform area) BuildSheet()
    {
        UIRoot.EnsureCanvases();
        var canvas = SceneObject.FindByPath("/" + UIRoot.MainCanvasName)!;
        var center = new Vector2(0.5f, 0.5f);
        var viewport = RectTransform.Create("viewport", canvas, center, center, Vector2.Zero, new Vector2(200, 100));
        viewport.GameObject.AddComponent<RectMask2D>();
        var sheet = RectTransform.Create("sheet", viewport.GameObject, center, center, Vector2.Zero, new Vector2(200, 400));
        var top = RectTransform.Create("top", sheet.GameObject, new Vector2(0, 0.5f), Vector2.One, Vector2.Zero, Vector2.Zero);
        top.GameObject.AddComponent<Image>().color = UColor.red;
        var bottom = RectTransform.Create("bottom", sheet.GameObject, Vector2.Zero, new Vector2(1, 0.5f), Vector2.Zero, Vector2.Zero);
        var picture = bottom.GameObject.AddComponent<Picture>();
        picture.DrawREct = new RectDrawArea(bottom);
        picture.SetData(new DataSetItem([new StrokeItem([new StrokeItemPoint(64, 64, 0), new StrokeItemPoint(192, 192, 5)])]), 0);
        var cover = RectTransform.Create("cover", canvas, center, center, Vector2.Zero, new Vector2(400, 800));
        cover.GameObject.AddComponent<Image>().color = new UColor(0, 0, 1);
        return (sheet.GameObject, sheet);
    }
}
