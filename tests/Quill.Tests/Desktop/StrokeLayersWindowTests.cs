using System.Numerics;
using Quill.Desktop.Rendering;
using Quill.Engine.Input;
using Quill.Engine.Scene;
using Quill.Engine.UI;
using Quill.Tests.Support;
using Xunit.Abstractions;

namespace Quill.Tests.Desktop;

/// <summary>
/// A panel's finished strokes shown from its layer look as they do drawn straight onto the screen, for every pen
/// (the translucent ones too) and under the panel's clip. Needs a display (CI runs the tests under Xvfb); without one
/// the test says so and does nothing.
/// </summary>
public sealed class StrokeLayersWindowTests : TestWorld
{
    private const int Size = 360;

    private readonly ITestOutputHelper _output;

    public StrokeLayersWindowTests(ITestOutputHelper output) : base(WorldPart.Engine)
    {
        _output = output;
    }

    [Fact]
    public void Strokes_shown_from_the_layer_match_the_strokes_drawn_straight()
    {
        using var window = TestWindow.Open(_output, Size, Size, "stroke layer test");
        if (window == null)
        {
            return;
        }
        var renderer = window.Renderer;
        Screen.SetSize(Size, Size);
        var lines = BuildPanel();
        Host.Step(1);
        Assert.Equal(PenRenderer.Styles.Length, UIFrame.Lines.Length);

        var straight = Render(renderer, "straight", direct: true);
        Assert.Equal(PenRenderer.Styles.Length, renderer.DrawnLines);
        // the frame that draws the layer draws the strokes straight as well; the layer is shown from the next on
        AssertSame(straight, Render(renderer, "drawing the layer"));
        Assert.Equal(1, renderer.Strokes.Redraws);
        AssertSame(straight, Render(renderer, "shown"));
        Assert.Equal(1, renderer.Strokes.Redraws);
        // only the stroke under way is drawn point by point
        Assert.Equal(1, renderer.DrawnLines);

        // the stroke under way grows: the layer stays
        lines[^1].AddPoint(new Vector2(Size * 0.9f, Size * 0.1f));
        Host.Step(1);
        AssertSame(Render(renderer, "grown", direct: true), Render(renderer, "grown"));
        Assert.Equal(1, renderer.Strokes.Redraws);

        // a new stroke begins: the one before it goes on top of the layer
        var next = new SceneObject("next");
        next.SetParent(lines[0].GameObject.Parent);
        var added = next.AddComponent<LineRenderer>();
        added.AddPoint(new Vector2(Size * 0.5f, Size * 0.5f));
        Host.Step(1);
        var appended = Render(renderer, "appended", direct: true);
        AssertSame(appended, Render(renderer, "appending"));
        Assert.Equal(2, renderer.Strokes.Redraws);
        Assert.Equal(2, renderer.DrawnLines);
        AssertSame(appended, Render(renderer, "appended"));
        Assert.Equal(1, renderer.DrawnLines);

        // a finished stroke's pen changes: the layer is drawn again
        lines[0].style = "neon";
        Host.Step(1);
        var restyled = Render(renderer, "restyled", direct: true);
        AssertSame(restyled, Render(renderer, "restyling"));
        Assert.Equal(3, renderer.Strokes.Redraws);
        AssertSame(restyled, Render(renderer, "restyled"));
    }

    /// <summary>One line per pen across a panel whose clip cuts off the screen's edges, the last one the stroke under way.</summary>
    private static List<LineRenderer> BuildPanel()
    {
        UIRoot.EnsureCanvases();
        var canvas = SceneObject.FindByPath("/" + UIRoot.MainCanvasName)!;
        var center = new Vector2(0.5f, 0.5f);
        var world = UISpace.CanvasSize;
        var clip = RectTransform.Create("clip", canvas, center, center, Vector2.Zero, world * 0.8f);
        var root = new SceneObject("panel");
        UIFrame.ClipLines(root, clip);
        var lines = new List<LineRenderer>();
        var styles = PenRenderer.Styles;
        for (var s = 0; s < styles.Length; s++)
        {
            var obj = new SceneObject(styles[s]);
            obj.SetParent(root);
            var line = obj.AddComponent<LineRenderer>();
            line.style = styles[s];
            line.color = s % 2 == 0 ? 0x2E2E38FFu : 0x1E9BD8FFu;
            line.width = world.X / 60;
            for (var i = 0; i <= 30; i++)
            {
                var t = i / 30f;
                // from edge to edge, beyond the clip, and crossing the stroke before it
                line.AddPoint(new Vector2(t * world.X, world.Y * ((s + 0.5f) / styles.Length + 0.09f * MathF.Sin(t * MathF.Tau * 2 + s))));
            }
            lines.Add(line);
        }
        return lines;
    }

    private PngPixels Render(UIRenderer renderer, string name, bool direct = false)
    {
        renderer.NoCache = direct;
        var shot = TestWindow.Render(renderer, Path.Combine(DataFolder, name + (direct ? "-straight" : "") + ".png"));
        renderer.NoCache = false;
        return shot;
    }

    private static void AssertSame(PngPixels expected, PngPixels actual)
    {
        Assert.Equal((expected.Width, expected.Height), (actual.Width, actual.Height));
        int worst = 0, off = 0, inked = 0;
        for (var y = 0; y < expected.Height; y++)
        {
            for (var x = 0; x < expected.Width; x++)
            {
                var a = expected.At(x, y);
                var b = actual.At(x, y);
                var d = Math.Max(Math.Abs(a.r - b.r), Math.Max(Math.Abs(a.g - b.g), Math.Abs(a.b - b.b)));
                worst = Math.Max(worst, d);
                off += d > 3 ? 1 : 0;
                inked += Math.Abs(a.r - TestWindow.Paper.R) + Math.Abs(a.g - TestWindow.Paper.G) + Math.Abs(a.b - TestWindow.Paper.B) > 30 ? 1 : 0;
            }
        }
        // the layer keeps colours in 8 bits premultiplied by alpha, so a faint glow may round by a step or two; and a
        // stroke drawn at a picture's place rounds its corners' positions apart from one drawn on the screen, which may
        // let a pixel on a triangle's very edge in or out: a flipped, shifted or wrongly blended layer differs in
        // thousands of pixels
        Assert.True(inked > expected.Width * expected.Height / 20, $"only {inked} pixels show a stroke");
        Assert.True(off <= inked / 500, $"{off} pixels differ by more than 3 (worst {worst}), of {inked} with ink");
    }
}
