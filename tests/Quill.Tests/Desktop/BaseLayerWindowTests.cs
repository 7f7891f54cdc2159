using System.Numerics;
using Quill.Desktop.Rendering;
using Quill.Engine.Input;
using Quill.Engine.Scene;
using Quill.Engine.UI;
using Quill.Screens;
using Quill.Shell;
using Quill.Tests.Support;
using Xunit.Abstractions;

namespace Quill.Tests.Desktop;

/// <summary>
/// The in-game screen, made from its shipped template: its base layer, drawn again only where something on it
/// changed, shows exactly what a layer drawn whole from the same frame shows, through scores that change and grow, an
/// element that goes, comes back and moves, and a changed colour. Needs a display (CI runs the tests under Xvfb);
/// without one the test says so and does nothing.
/// </summary>
public sealed class BaseLayerWindowTests : TestWorld
{
    private const int Width = 375;
    private const int Height = 667;

    private readonly ITestOutputHelper _output;

    public BaseLayerWindowTests(ITestOutputHelper output) : base(WorldPart.Round)
    {
        _output = output;
    }

    [Fact]
    public void A_base_layer_drawn_again_where_it_changed_matches_one_drawn_whole()
    {
        using var window = TestWindow.Open(_output, Width, Height, "base layer test");
        if (window == null)
        {
            return;
        }
        var renderer = window.Renderer;
        var view = OpenGameScreen(Width, Height);
        var robot = view.autoDrawViewList[0]._text_score!;
        var other = view.autoDrawViewList[1]._text_score!;
        var mine = view.userDrawView!._text_score!;
        var skip = view._obj_skip!;
        var place = skip.GetComponent<RectTransform>()!;
        // the glyphs are in the font's pages before the first picture, so that no change draws the layer whole
        foreach (var score in new[] { robot, other, mine })
        {
            score.text = "0123456789";
        }
        Settle(renderer);
        foreach (var score in new[] { robot, other, mine })
        {
            score.text = "0";
        }
        var before = Settle(renderer);

        (string what, Action change)[] story =
        [
            ("a robot's score", () => robot.text = "7"),
            ("three scores at once", () => { robot.text = "8"; other.text = "3"; mine.text = "5"; }),
            ("a score grows a digit", () => mine.text = "12"),
            ("the skip button goes", () => skip.SetActive(false)),
            ("it comes back", () => skip.SetActive(true)),
            ("it moves", () => place.anchoredPosition += new Vector2(40, -30)),
            ("a score's colour", () => mine.color = new Quill.Engine.UI.Color(0.8f, 0.1f, 0.1f)),
        ];
        foreach (var (what, change) in story)
        {
            change();
            Host.Step(1);
            var (redraws, updates) = (renderer.BaseLayerRedraws, renderer.BaseLayerUpdates);
            // a part drawn again is shown from the next frame on
            Render(renderer, what + " drawn");
            Host.Step(1);
            var updated = Render(renderer, what);
            Assert.True((redraws, updates + 1) == (renderer.BaseLayerRedraws, renderer.BaseLayerUpdates), $"{what}: drawn whole or not at all");
            Assert.True(Differ(before, updated) > 20, $"{what}: the change does not show");
            var whole = window.NewRenderer();
            try
            {
                AssertSame(Render(whole, what + " whole"), updated, what);
                Assert.Equal(1, whole.BaseLayerRedraws);
            }
            finally
            {
                whole.Unload();
            }
            before = updated;
        }
    }

    /// <summary>Frames until the screen's entrance and the font's pages stop changing the base layer.</summary>
    private PngPixels Settle(UIRenderer renderer)
    {
        for (var i = 0; i < 600; i++)
        {
            Host.Step(1);
            var drawn = renderer.BaseLayerRedraws + renderer.BaseLayerUpdates;
            var shot = Render(renderer, "settled");
            if (drawn == renderer.BaseLayerRedraws + renderer.BaseLayerUpdates && i > 2)
            {
                return shot;
            }
        }
        throw new Xunit.Sdk.XunitException("the screen never came to rest");
    }

    private PngPixels Render(UIRenderer renderer, string name) =>
        TestWindow.Render(renderer, Path.Combine(DataFolder, string.Join('-', name.Split(' ', ':', '\'')) + ".png"));

    private static int Differ(PngPixels a, PngPixels b)
    {
        var n = 0;
        for (var i = 0; i < a.Rgba.Length; i++)
        {
            n += a.Rgba[i] != b.Rgba[i] ? 1 : 0;
        }
        return n;
    }

    private static void AssertSame(PngPixels whole, PngPixels updated, string what)
    {
        Assert.Equal((whole.Width, whole.Height), (updated.Width, updated.Height));
        for (var y = 0; y < whole.Height; y++)
        {
            for (var x = 0; x < whole.Width; x++)
            {
                Assert.True(whole.At(x, y) == updated.At(x, y), $"{what}: at ({x}, {y}) the layer drawn whole shows {whole.At(x, y)}, the one drawn in part {updated.At(x, y)}");
            }
        }
    }
}
