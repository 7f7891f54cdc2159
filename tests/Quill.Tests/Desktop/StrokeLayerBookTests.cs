using System.Numerics;
using Quill.Desktop.Rendering;
using Quill.Drawing;
using Quill.Engine.Input;
using Quill.Engine.UI;

namespace Quill.Tests.Desktop;

/// <summary>
/// A panel's stroke layer is drawn again exactly when what it holds, the finished strokes, changes: not while the
/// stroke under way grows, but when a stroke ends, the panel is cleared, a pen or the scale changes or the panel moves.
/// </summary>
public sealed class StrokeLayerBookTests : TestWorld
{
    private static readonly PixelRect Region = new(0, 0, 400, 400);

    private readonly ScreenRectArea _area = new(0, 0, 255, 255);
    private readonly DrawPanel _panel;
    private readonly StrokeLayerBook _book = new();
    private float _scale = 1f;

    public StrokeLayerBookTests() : base(WorldPart.Round)
    {
        _panel = new DrawPanel(() => StrokePool.Instance.Get(0, "stroke", 1), _area);
    }

    private void Stroke(params (float x, float y)[] points)
    {
        _panel.NewStroke();
        foreach (var (x, y) in points)
        {
            _panel.AddStaticPoint(new Vector2(x, y));
        }
    }

    /// <summary>The frame's step for the panel's lines as the draw list gives them, all but the last one finished.</summary>
    private StrokeLayerStep Frame(long frame)
    {
        Host.Step(1);
        var lines = UIFrame.Lines;
        Assert.Equal(_panel.Lines.Count(l => l.positionCount > 0), lines.Length);
        return _book.Next(lines[..^1], _scale, Screen.Height, Region, 1, frame);
    }

    [Fact]
    public void The_layer_is_drawn_again_only_when_its_finished_strokes_or_their_place_change()
    {
        _book.Assign(_panel.Root);
        Stroke((10, 10), (50, 60), (90, 20));
        Stroke((100, 100), (120, 130));
        (string what, Action change, StrokeLayerStep expected)[] story =
        [
            ("the first frame", () => { }, StrokeLayerStep.Redraw),
            ("nothing changed", () => { }, StrokeLayerStep.Show),
            ("the stroke under way grows", () => _panel.AddStaticPoint(new Vector2(140, 150)), StrokeLayerStep.Show),
            ("it grows again", () => _panel.AddStaticPoint(new Vector2(150, 170)), StrokeLayerStep.Show),
            ("a new stroke begins: the last one is finished and goes on top", () => Stroke((200, 200)), StrokeLayerStep.Append),
            ("an empty stroke waits for its first point", () => _panel.NewStroke(), StrokeLayerStep.Show),
            ("its first point", () => _panel.AddStaticPoint(new Vector2(30, 200)), StrokeLayerStep.Append),
            ("nothing changed", () => { }, StrokeLayerStep.Show),
            ("a finished stroke gets a point", () => _panel.Lines[0].AddPoint(new Vector2(1, 1)), StrokeLayerStep.Redraw),
            ("nothing changed", () => { }, StrokeLayerStep.Show),
            ("the panel is cleared and drawn on afresh", () => { _panel.Clear(); Stroke((5, 5), (9, 9)); Stroke((20, 20)); }, StrokeLayerStep.Redraw),
            ("nothing changed", () => { }, StrokeLayerStep.Show),
            ("a finished stroke's pen changes", () => _panel.Lines[0].style = "neon", StrokeLayerStep.Redraw),
            ("nothing changed", () => { }, StrokeLayerStep.Show),
            ("its colour changes", () => _panel.Lines[0].color = 0xFF0000FF, StrokeLayerStep.Redraw),
            ("nothing changed", () => { }, StrokeLayerStep.Show),
            ("the window's scale changes", () => _scale = 1.5f, StrokeLayerStep.Redraw),
            ("nothing changed", () => { }, StrokeLayerStep.Show),
            ("the panel moves", () => { _area.Move(10, 0, 255, 255); _panel.OnPositionChanged(); }, StrokeLayerStep.Redraw),
            ("it moves on: drawn straight", () => { _area.Move(20, 0, 255, 255); _panel.OnPositionChanged(); }, StrokeLayerStep.DrawDirect),
            ("and on", () => { _area.Move(30, 0, 255, 255); _panel.OnPositionChanged(); }, StrokeLayerStep.DrawDirect),
            ("it stops: drawn into the layer once more", () => { }, StrokeLayerStep.Redraw),
            ("and shown from then on", () => { }, StrokeLayerStep.Show),
            ("a stroke begins", () => Stroke((60, 60)), StrokeLayerStep.Append),
            ("another begins in the very next frame: drawn straight", () => Stroke((70, 70)), StrokeLayerStep.DrawDirect),
            ("then a quiet frame: the two go on top", () => { }, StrokeLayerStep.Append),
        ];
        for (var i = 0; i < story.Length; i++)
        {
            story[i].change();
            var step = Frame(i);
            Assert.True(story[i].expected == step, $"{story[i].what}: expected {story[i].expected}, was {step}");
        }
    }

    [Fact]
    public void A_layer_given_to_another_panel_or_unloaded_holds_nothing()
    {
        _book.Assign(_panel.Root);
        Stroke((10, 10), (50, 60));
        Stroke((100, 100));
        Assert.Equal(StrokeLayerStep.Redraw, Frame(1));
        Assert.Equal(StrokeLayerStep.Show, Frame(2));
        _book.Forget();
        Assert.Equal(StrokeLayerStep.Redraw, Frame(3));
        _book.Assign(new DrawPanel(() => StrokePool.Instance.Get(0, "stroke", 1), _area).Root);
        Assert.Equal(StrokeLayerStep.Redraw, Frame(4));
        Assert.Equal(4, _book.LastUsed);
    }
}
