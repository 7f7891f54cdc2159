using System.Numerics;
using Quill.Drawing;
using Quill.Engine.Core;
using Quill.Engine.Scene;
using Quill.Engine.UI;
using Quill.Round;
using Quill.Screens;

namespace Quill.Tests.Screens;

/// <summary>The sheet's tiles: sketches keep their proportions and sit in the middle of their tile, and a tile partly scrolled into view shows its part.</summary>
public sealed class PictureSheetTests() : TestWorld(WorldPart.Screens)
{
    private static DataSetItem Sketch(params (byte x, byte y)[] points) =>
        new([new StrokeItem(points.Select(p => new StrokeItemPoint(p.x, p.y, 0)).ToArray())]);

    private static SceneObject Canvas => SceneObject.FindByPath("/" + UIRoot.CanvasName)!;

    private static (Vector2 min, Vector2 max) Bounds(Picture picture)
    {
        var points = picture.Panel!.Lines.SelectMany(l => Enumerable.Range(0, l.positionCount).Select(l.GetPosition)).ToList();
        Assert.NotEmpty(points);
        return (points.Aggregate(Vector2.Min), points.Aggregate(Vector2.Max));
    }

    [Fact]
    public void A_wide_sketch_is_centred_in_its_square_and_drawn_in_proportion_in_the_middle_of_a_wide_tile()
    {
        var sketch = Sketch((10, 100), (210, 100), (210, 150), (10, 150));
        ShareMapItem.ConvertToBestFix(sketch);
        var ys = sketch.strokes[0].points.Select(p => (int)p.y).ToList();
        Assert.Equal(255, sketch.strokes[0].points.Max(p => p.x) - sketch.strokes[0].points.Min(p => p.x));
        Assert.InRange((ys.Min() + ys.Max()) / 2, 125, 129);

        var tile = RectTransform.Create("tile", Canvas, Vector2.Zero, Vector2.Zero, new(400, 600), new(400, 200));
        var picture = tile.GameObject.AddComponent<Picture>();
        picture.DrawREct = new RectDrawArea(tile);
        Host.Step();
        picture.SetData(Sketch((0, 0), (255, 255)), 0);
        var (min, max) = Bounds(picture);
        // a 200 x 200 square in the middle of the 400 x 200 tile
        Assert.Equal(new Vector2(300, 500), min, new Vector2Comparer());
        Assert.Equal(new Vector2(500, 700), max, new Vector2Comparer());

        // the tile is laid out again (another size and place): the sketch follows, still square
        tile.sizeDelta = new Vector2(200, 300);
        tile.anchoredPosition = new Vector2(200, 300);
        Host.Step();
        (min, max) = Bounds(picture);
        Assert.Equal(new Vector2(100, 200), min, new Vector2Comparer());
        Assert.Equal(new Vector2(300, 400), max, new Vector2Comparer());
    }

    [Fact]
    public void A_tile_partly_scrolled_into_view_shows_its_sketch_clipped_to_the_viewport()
    {
        var viewport = RectTransform.Create("viewport", Canvas, Vector2.Zero, Vector2.Zero, new(375, 600), new(600, 400));
        var cell = RectTransform.Create("cell", Canvas, Vector2.Zero, Vector2.Zero, new(375, 400), new(300, 300));
        var item = cell.GameObject.AddComponent<ShareMapItem>();
        item._pic_rect = cell;
        item._viewport = viewport;
        item._picture = cell.GameObject.AddComponent<Picture>();
        item._picture.DrawREct = new RectDrawArea(cell);
        Host.Step();
        item.SetItem("cat", Sketch((0, 0), (255, 255)), 0);
        Host.Step();
        Assert.NotEmpty(item._picture.Panel!.Lines);
        var lines = UIFrame.Lines.ToArray().Where(l => l.line.GameObject.Parent == item._picture.Panel.Root).ToList();
        Assert.NotEmpty(lines);
        Assert.All(lines, l => Assert.True(l.clipped && l.clip == viewport.WorldRect));

        // wholly scrolled away: nothing drawn
        cell.anchoredPosition = new Vector2(375, 100);
        Host.Step();
        Assert.Empty(item._picture.Panel.Lines);
    }

    /// <summary>Writes a one-byte picture and notes what the frame's draw list held when it was asked.</summary>
    private sealed class RecordingSheetRenderer : ISheetRenderer
    {
        public readonly List<(bool builtThisFrame, bool everyCellUnclipped, string path)> Calls = new();
        public List<ShareMapItem> Cells = new();

        public bool RenderToPng(SceneObject sheet, RectTransform area, int width, int height, string path)
        {
            var everyCellUnclipped = Cells.All(cell =>
            {
                var root = cell._picture!.Panel!.Root;
                var lines = UIFrame.Lines.ToArray().Where(l => l.line.GameObject.Parent == root).ToList();
                return lines.Count > 0 && lines.All(l => !l.clipped);
            });
            Calls.Add((UIFrame.BuiltFrame == Time.FrameCount, everyCellUnclipped, path));
            File.WriteAllBytes(path, [1]);
            return true;
        }
    }

    [Fact]
    public void The_share_picture_is_drawn_from_the_frame_built_after_every_cell_showed_its_sketch_unclipped()
    {
        var view = Open<ShareMapView>(ShareMapView.Info);
        for (var i = 0; i < 8; i++)
        {
            view.AddOne(i, Sketch((0, 0), (255, (byte)(30 * i))), 0);
        }
        Host.Step(3);
        var cells = view._lst_item.Take(8).ToList();
        var renderer = new RecordingSheetRenderer { Cells = cells };
        Host.SetService<ISheetRenderer>(renderer);

        view.CaptureScreenAndShare(view, null);
        StepUntil(() => view.Capture!.IsCompleted, 60 * 5);

        var call = Assert.Single(renderer.Calls);
        Assert.True(call.builtThisFrame);
        Assert.True(call.everyCellUnclipped);
        Assert.Equal(view.LastCapturePath, call.path);
        Assert.True(File.Exists(call.path));
        Assert.False(ShareMapItem.ShowAll);
        // laid out for the capture, the sheet is taller than its viewport: its last row, scrolled away, is hidden again
        Host.Step();
        Assert.Contains(cells, c => c._picture!.Panel!.Lines.Count == 0);
    }

    private sealed class Vector2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1.5f;

        public int GetHashCode(Vector2 v) => 0;
    }
}
