using System.Numerics;
using Quill.Drawing;
using Quill.Engine.Input;
using Quill.Engine.Scene;
using Quill.Round;

namespace Quill.Tests.Drawing;

public sealed class DrawPanelTests : TestWorld
{
    // A 255 × 255 pixel area in the top-left corner of the screen: one world unit per 0–255 unit.
    private readonly ScreenRectArea _area = new(0, 0, 255, 255);
    private readonly List<LineRenderer> _released = new();
    private readonly DrawPanel _panel;

    public DrawPanelTests() : base(WorldPart.Round)
    {
        _panel = new DrawPanel(() => new SceneObject("line").AddComponent<LineRenderer>(), _area, _released.Add);
    }

    private float ScreenTop => Screen.Height;

    /// <summary>A point given in the 0–255 space with y from the top, as the dataset counts it.</summary>
    private void Add(float x, float yFromTop) => _panel.AddStaticPoint(new Vector2(x, 255 - yFromTop));

    private List<float> Request()
    {
        var data = new List<float>();
        _panel.GetData(data);
        return data;
    }

    private static void AssertTriples(List<float> data, params (float dx, float dy)[] expected)
    {
        Assert.Equal(expected.Length * 3, data.Count);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].dx, data[3 * i], 4);
            Assert.Equal(expected[i].dy, data[3 * i + 1], 4);
            Assert.Equal(0f, data[3 * i + 2]);
        }
    }

    [Fact]
    public void A_dataset_point_0_0_is_drawn_at_the_top_left_corner_of_the_area()
    {
        _panel.NewStroke();
        var world = _panel.AddStaticPoint(new Vector2(0, 255 - 0));
        Assert.Equal(new Vector2(0, ScreenTop), world);
        Assert.Equal(new Vector2(255, ScreenTop - 255), _panel.AddStaticPoint(new Vector2(255, 0)));
    }

    [Fact]
    public void NewStroke_twice_in_a_row_makes_one_line()
    {
        _panel.NewStroke();
        _panel.NewStroke();
        Assert.Single(_panel.Lines);
        Add(10, 10);
        _panel.NewStroke();
        Assert.Equal(2, _panel.Lines.Count);
        Assert.Same(_panel.Root, _panel.Lines[1].GameObject.Parent);
    }

    [Fact]
    public void A_square_drawn_from_its_top_left_corner_gives_a_triple_per_later_kept_corner_the_last_back_to_the_start()
    {
        _panel.NewStroke();
        Add(50, 50);
        Add(150, 50);
        Add(150, 150);
        Add(50, 150);
        Add(50, 50);

        // The closing corner splits against the last point that differs from the start, so the bottom-left corner
        // is dropped and the last triple leads from the bottom-right corner back to the start.
        AssertTriples(Request(), (1, 0), (0, 1), (-1, -1));
    }

    [Fact]
    public void The_second_stroke_starts_with_the_jump_from_the_end_of_the_first()
    {
        _panel.NewStroke();
        Add(0, 0);
        Add(100, 0);
        _panel.NewStroke();
        Add(0, 100);
        Add(100, 100);

        AssertTriples(Request(), (1, 0), (-1, 1), (1, 0));
    }

    [Fact]
    public void A_vertical_line_has_zero_x_everywhere_and_two_points_give_nothing()
    {
        _panel.NewStroke();
        Add(80, 10);
        Add(80, 200);
        Assert.Empty(Request());

        Add(80, 100);
        var data = Request();
        Assert.NotEmpty(data);
        for (var i = 0; i < data.Count; i += 3)
        {
            Assert.Equal(0f, data[i]);
        }
    }

    [Theory]
    [InlineData(5, 2)]
    [InlineData(10, 4)]
    [InlineData(15, 5)]
    [InlineData(16, 6)]
    public void The_tolerance_grows_with_the_strokes(int strokes, int tolerance)
    {
        Assert.Equal(tolerance, DrawPanel.GetToleranceLength(strokes));
    }

    [Fact]
    public void The_last_stroke_for_the_relay_counts_y_from_the_top()
    {
        _panel.NewStroke();
        Add(10, 20);
        _panel.NewStroke();
        Add(30, 40);
        Add(200.7f, 40);
        _panel.NewStroke();

        var points = new List<Point>();
        _panel.ConverLastStripToPoints(points);

        Assert.Equal([new Point(30, 40), new Point(200, 40)], points);
    }

    [Fact]
    public void The_picture_as_a_sketch_keeps_every_point_with_time_0()
    {
        _panel.NewStroke();
        Add(10, 20);
        Add(250, 5);
        _panel.NewStroke();
        _panel.NewStroke();

        var sketch = _panel.ConvertToDataSet();

        Assert.Equal(2, sketch.strokes.Length);
        Assert.Equal([new StrokeItemPoint(10, 20, 0), new StrokeItemPoint(250, 5, 0)], sketch.strokes[0].points);
        Assert.Empty(sketch.strokes[1].points);
    }

    [Fact]
    public void A_kept_picture_is_the_panels_sketch_once_built_beside_the_frames_also_when_the_copies_are_all_waiting()
    {
        var pictures = new RecognisedPictures();
        pictures.PrepareGame();
        var kept = new List<(DataSetItem picture, DataSetItem expected)>();
        // more pictures in one frame than there are copies: the later ones are built at once
        for (var i = 0; i < 6; i++)
        {
            _panel.Clear();
            _panel.NewStroke();
            Add(10 + i, 20);
            Add(250, 5 + i);
            _panel.NewStroke();
            Add(30, 40 + i);
            kept.Add((pictures.Keep(_panel), _panel.ConvertToDataSet()));
        }
        Host.Step();

        Assert.All(kept, k => Assert.Equal(
            k.expected.strokes.Select(s => s.points.ToList()),
            k.picture.strokes.Select(s => s.points.ToList())));
        Assert.Equal(6, kept.Select(k => k.picture).Distinct().Count());
    }

    [Fact]
    public void A_picture_larger_than_a_copy_is_kept_whole()
    {
        var pictures = new RecognisedPictures();
        pictures.PrepareGame();
        for (var s = 0; s < 300; s++)
        {
            _panel.NewStroke();
            Add(s % 255, 10);
            Add(s % 255, 200);
        }

        var picture = pictures.Keep(_panel);
        Host.Step();

        Assert.Equal(300, picture.strokes.Length);
        Assert.Equal(_panel.ConvertToDataSet().strokes.Select(s => s.points.ToList()), picture.strokes.Select(s => s.points.ToList()));
    }

    [Fact]
    public void Strokes_on_lines_made_ahead_make_no_garbage()
    {
        var ahead = new Queue<LineRenderer>();
        for (var i = 0; i < 40; i++)
        {
            var made = new SceneObject("line").AddComponent<LineRenderer>();
            made.Reserve(4);
            ahead.Enqueue(made);
        }
        var panel = new DrawPanel(ahead.Dequeue, _area, _released.Add);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 40; i++)
        {
            panel.NewStroke();
            panel.AddStaticPoint(new Vector2(i, 10));
            panel.AddStaticPoint(new Vector2(i, 20));
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(40, panel.Lines.Count);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Moving_the_area_moves_the_strokes_with_it()
    {
        _panel.NewStroke();
        Add(0, 0);
        Add(255, 255);
        _area.Move(100, 100, 510, 510);

        _panel.OnPositionChanged();

        Assert.Equal(new Vector2(100, ScreenTop - 100), _panel.Lines[0].GetPosition(0));
        Assert.Equal(new Vector2(610, ScreenTop - 610), _panel.Lines[0].GetPosition(1));
        Assert.Equal(new Vector2(610, ScreenTop - 610), _panel.AddStaticPoint(new Vector2(255, 0)));
    }

    [Fact]
    public void Clear_gives_every_line_back_and_empties_the_picture()
    {
        _panel.NewStroke();
        Add(1, 1);
        _panel.NewStroke();
        Add(2, 2);
        var lines = _panel.Lines.ToList();

        _panel.Clear();

        Assert.Empty(_panel.Lines);
        Assert.Equal(lines, _released);
        Assert.All(lines, l => Assert.Null(l.GameObject.Parent));
        Assert.Equal(new Vector2(9999, 9999), _panel.DataArea.Min);
    }

    [Fact]
    public void The_line_pool_hands_lines_back_out_per_pen()
    {
        var pool = StrokePool.Instance;
        var line = pool.Get(2, "stroke", 1);
        Assert.True(line.GameObject.ActiveSelf);
        Assert.Equal(("stroke", 1), (line.sortingLayerName, line.sortingOrder));
        Assert.Equal(StrokeConfig.GetInstance().strokes[2].stoke, line.style);
        line.AddPoint(Vector2.One);

        pool.Release(line);

        Assert.False(line.GameObject.ActiveSelf);
        Assert.Equal(0, line.positionCount);
        Assert.Equal(1, pool.CountInactive(2));
        Assert.Same(line, pool.Get(2, "up_ui", 1));
        Assert.True(StrokeConfig.GetStokeCount() >= 6);
        Assert.Equal(StrokeConfig.GetStrokeSprite(0), StrokeConfig.GetStrokeSprite(99));
    }
}
