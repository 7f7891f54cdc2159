using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quill.Engine.Core;
using Quill.Engine.Input;
using Quill.Engine.Logging;
using Quill.Engine.Scene;
using Quill.Engine.UI;

namespace Quill.Benchmarks.UI;

/// <summary>
/// The interface's share of a frame on a screen the size of the in-game one (750 × 1334): three player cards with
/// headers, a scrolled list of forty rows under a mask, a dimmed group, a canvas nested on its own layer and three
/// panels of forty lines each (about six hundred elements): the layout pass, the draw list, and a hit test.
/// </summary>
[MemoryDiagnoser]
public class InterfaceFrameBenchmark
{
    private Vector2 _aim;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        EngineState.Reset();
        Screen.SetSize(750, 1334);
        UIRoot.EnsureCanvases();
        var main = SceneObject.FindByPath("/" + UIRoot.MainCanvasName)!;
        var top = SceneObject.FindByPath("/" + UIRoot.CanvasName)!;
        for (var card = 0; card < 3; card++)
        {
            var rt = Element("card" + card, main, new(130 + 245 * card, 1000), new(230, 300));
            Element("header", rt.GameObject, new(115, 280), new(230, 40)).GameObject.AddComponent<Text>().text = "player " + card;
            Element("area", rt.GameObject, new(115, 130), new(210, 210));
            var lines = new SceneObject("panel" + card);
            for (var l = 0; l < 40; l++)
            {
                var line = new SceneObject("stroke", lines).AddComponent<LineRenderer>();
                line.sortingLayerName = "stroke";
                for (var p = 0; p < 30; p++)
                {
                    line.AddPoint(new Vector2(130 + 245 * card + p, 900 + l));
                }
            }
            UIFrame.ClipLines(lines, rt);
        }
        var viewport = Element("viewport", top, new(375, 500), new(700, 600));
        viewport.GameObject.AddComponent<RectMask2D>();
        var content = RectTransform.Create("content", viewport.GameObject, new(0, 1), new(1, 1), Vector2.Zero, new(0, 4000));
        content.pivot = new(0.5f, 1);
        for (var row = 0; row < 40; row++)
        {
            var item = Element("row" + row, content.GameObject, new(350, 3950 - 100 * row), new(680, 90));
            item.GameObject.AddComponent<Button>().targetGraphic = item.GameObject.GetComponent<Image>();
            Element("icon", item.GameObject, new(50, 45), new(70, 70));
            Element("label", item.GameObject, new(300, 45), new(400, 60)).GameObject.AddComponent<Text>().text = "row " + row;
            Element("badge", item.GameObject, new(620, 45), new(60, 60));
        }
        var dimmed = Element("dimmed", top, new(375, 150), new(700, 200));
        dimmed.GameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var marks = Element("marks", dimmed.GameObject, new(350, 100), new(600, 100));
        marks.GameObject.AddComponent<Canvas>().sortingLayerName = "top";
        for (var m = 0; m < 20; m++)
        {
            Element("mark" + m, marks.GameObject, new(15 + 30 * m, 50), new(25, 25));
        }
        _aim = new Vector2(375, 450);
        UIFrame.Make();
    }

    private static RectTransform Element(string name, SceneObject parent, Vector2 at, Vector2 size)
    {
        var rt = RectTransform.Create(name, parent, Vector2.Zero, Vector2.Zero, at, size);
        rt.GameObject.AddComponent<Image>();
        return rt;
    }

    [Benchmark(Description = "layout pass")]
    public void Layout() => UIFrame.Layout();

    [Benchmark(Description = "layout pass, draw list and a hit test")]
    public SceneObject? Frame()
    {
        UIFrame.Make();
        return UIFrame.Raycast(_aim);
    }
}
