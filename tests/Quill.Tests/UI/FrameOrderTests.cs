using System.Numerics;
using Quill.Engine.Input;
using Quill.Engine.Scene;
using Quill.Engine.UI;

namespace Quill.Tests.UI;

public sealed class FrameOrderTests : TestWorld
{
    public FrameOrderTests()
    {
        Screen.SetSize(750, 1334);
    }

    [Fact]
    public void Strokes_draw_above_the_main_canvas_and_below_marks_on_their_own_canvas()
    {
        UIRoot.EnsureCanvases();
        var main = SceneObject.FindByPath("/" + UIRoot.MainCanvasName)!;
        var card = RectTransform.Create("card", main, Vector2.Zero, Vector2.Zero, new(300, 300), new(200, 200));
        card.GameObject.AddComponent<Image>();
        var mark = RectTransform.Create("mark", card.GameObject, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(50, 50));
        mark.GameObject.AddComponent<Image>();
        mark.GameObject.AddComponent<Canvas>().sortingLayerName = "ui";
        var lineRoot = new SceneObject("panel");
        var line = new SceneObject("stroke", lineRoot).AddComponent<LineRenderer>();
        line.sortingLayerName = "stroke";
        line.AddPoint(new(300, 300));
        UIFrame.ClipLines(lineRoot, card);
        UIFrame.Make();

        var canvases = UIFrame.Canvases.ToArray();
        var markCanvas = Array.FindIndex(canvases, c => c.canvas.GameObject == mark.GameObject);
        var mainCanvas = Array.FindIndex(canvases, c => c.canvas.GameObject == main);
        Assert.True(mainCanvas < markCanvas);
        Assert.True(UIFrame.CanvasBeforeLine(canvases[mainCanvas], UIFrame.Lines[0]));
        Assert.False(UIFrame.CanvasBeforeLine(canvases[markCanvas], UIFrame.Lines[0]));
        Assert.True(UIFrame.Lines[0].clipped);
        Assert.Equal(card.WorldRect, UIFrame.Lines[0].clip);
        Assert.Same(mark.GameObject, UIFrame.Raycast(new(300, 300)));
        Assert.Same(card.GameObject, UIFrame.Raycast(new(220, 220)));
    }

    [Fact]
    public void Canvases_draw_by_sorting_layer_then_order_then_the_order_they_were_made_in()
    {
        // Made in a scrambled order: name, layer, order.
        (string name, string layer, int order)[] made =
        [
            ("c-top", "top", 0), ("c-ui-5a", "ui", 5), ("c-default", "Default", 10), ("c-ui-0", "ui", 0),
            ("c-upui", "up_ui", -3), ("c-stroke", "stroke", 99), ("c-ui-5b", "ui", 5), ("c-ui-neg", "ui", -2),
        ];
        foreach (var (name, layer, order) in made)
        {
            UIRoot.EnsureCanvas(name, layer, order);
        }
        UIFrame.Make();

        var drawn = UIFrame.Canvases.ToArray().Select(c => c.canvas.GameObject.Name).Where(n => n.StartsWith("c-")).ToArray();
        Assert.Equal(["c-default", "c-stroke", "c-ui-neg", "c-ui-0", "c-ui-5a", "c-ui-5b", "c-upui", "c-top"], drawn);
    }

    [Fact]
    public void A_frame_image_keeps_its_inside_empty_and_its_border_within_half_the_rectangle()
    {
        Span<Vector2> c = stackalloc Vector2[8];
        EageImage.FrameCorners(new Rect(0, 0, 100, 60), new Vector2(20, 20), c);
        Assert.Equal(new Vector2(20, 20), c[4]);
        Assert.Equal(new Vector2(80, 40), c[6]);
        EageImage.FrameCorners(new Rect(0, 0, 100, 30), new Vector2(20, 20), c);
        Assert.Equal(new Vector2(20, 15), c[4]);
        Assert.Equal(new Vector2(80, 15), c[6]);
        // four quads, each joining two outer and two inner corners
        Assert.Equal(16, EageImage.Quads.Length);
        for (var q = 0; q < 16; q += 4)
        {
            Assert.Equal(2, EageImage.Quads.Skip(q).Take(4).Count(i => i < 4));
        }
    }
}
