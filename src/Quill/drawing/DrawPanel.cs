using System.Numerics;
using Quill.Engine.Scene;
using Quill.Round;

namespace Quill.Drawing;

/// <summary>
/// One player's picture: its strokes as line objects over a drawing area, and the picture's three exports (the
/// classifier request, the last stroke for the relay, the picture as a dataset sketch).
/// </summary>
public sealed class DrawPanel
{
    private static readonly Vector2 EmptyMin = new(9999, 9999);
    private static readonly Vector2 EmptyMax = new(-9999, -9999);

    private static int index;

    // room for the strokes of a busy picture, so that adding one does not grow the list mid-game
    private const int ReservedStrokes = 64;
    private readonly List<LineRenderer> _lst_line_renderer = new(ReservedStrokes);
    private readonly Func<LineRenderer> _gen_pen_func;
    private readonly Action<LineRenderer> _release_func;
    private WorldRect _staic_draw_area;
    private Vector2 _data_min = EmptyMin;
    private Vector2 _data_max = EmptyMax;
    private readonly SceneObject _root;
    private readonly List<Vector2> _lst_temp_part = new(StrokePool.ReservedPoints);
    private readonly List<Vector2> _lst_temp_kept = new(StrokePool.ReservedPoints);
    private readonly List<IReadOnlyList<Vector2>> _lst_temp_strokes = new(ReservedStrokes);

    /// <param name="gen_pen_func">Supplies a fresh line object in the panel's pen (normally from <see cref="StrokePool"/>).</param>
    /// <param name="drawArea">The drawing area.</param>
    /// <param name="release_func">Takes a line object back; by default <see cref="StrokePool"/>.</param>
    public DrawPanel(Func<LineRenderer> gen_pen_func, IDrawArea drawArea, Action<LineRenderer>? release_func = null)
    {
        _gen_pen_func = gen_pen_func;
        _release_func = release_func ?? (line => StrokePool.Instance.Release(line));
        DrawArea = drawArea;
        index++;
        _root = new SceneObject(index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _root.SetActive(true);
        // every stroke's line becomes a child of the root: a growing list of children would be garbage mid-game
        _root.ReserveChildren(ReservedStrokes);
        _staic_draw_area = drawArea.GetWorldRect();
    }

    public IDrawArea DrawArea { get; }

    /// <summary>The parent of the panel's line objects.</summary>
    public SceneObject Root => _root;

    public IReadOnlyList<LineRenderer> Lines => _lst_line_renderer;

    /// <summary>The drawing area's world rectangle as last read.</summary>
    public WorldRect StaticDrawArea => _staic_draw_area;

    /// <summary>The box of every point added since the last clear (min 9999 and max −9999 when empty).</summary>
    public WorldRect DataArea => new(_data_min, _data_max);

    public int PointCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _lst_line_renderer.Count; i++)
            {
                n += _lst_line_renderer[i].positionCount;
            }
            return n;
        }
    }

    /// <summary>Re-reads the drawing area and moves every stroke point with it.</summary>
    public void OnPositionChanged()
    {
        var old = _staic_draw_area;
        var now = DrawArea.GetWorldRect();
        _staic_draw_area = now;
        foreach (var line in _lst_line_renderer)
        {
            for (var i = 0; i < line.positionCount; i++)
            {
                line.SetPosition(i, now.Evaluate(old.Relative(line.GetPosition(i))));
            }
        }
    }

    /// <summary>Starts a stroke; an empty current stroke is reused.</summary>
    public void NewStroke()
    {
        if (_lst_line_renderer.Count > 0 && _lst_line_renderer[^1].positionCount == 0)
        {
            return;
        }
        var line = _gen_pen_func();
        line.GameObject.SetParent(_root);
        _lst_line_renderer.Add(line);
    }

    /// <summary>The current stroke's line object; one is taken (not parented) when the panel has none.</summary>
    public LineRenderer GetCurrent()
    {
        if (_lst_line_renderer.Count == 0)
        {
            _lst_line_renderer.Add(_gen_pen_func());
        }
        return _lst_line_renderer[^1];
    }

    public void AddPoint(Vector2 v)
    {
        GetCurrent().AddPoint(v);
        _data_min = Vector2.Min(_data_min, v);
        _data_max = Vector2.Max(_data_max, v);
    }

    /// <summary>
    /// World units kept free on each side of the drawing area by points of the 0–255 space, so that a thick pen's
    /// stroke along the sketch's edge stays whole inside the area.
    /// </summary>
    public float StaticInset { get; set; }

    /// <summary>Adds a point given in the 0–255 space with y from the bottom; returns its world position.</summary>
    public Vector2 AddStaticPoint(Vector2 v)
    {
        var area = _staic_draw_area;
        var inset = Math.Min(StaticInset, Math.Min(area.Size.X, area.Size.Y) / 4);
        if (inset > 0)
        {
            area = new WorldRect(area.Min + new Vector2(inset), area.Max - new Vector2(inset));
        }
        var world = area.Evaluate(v / 255f);
        AddPoint(world);
        return world;
    }

    /// <summary>Removes every stroke, giving its line object back.</summary>
    public void Clear()
    {
        foreach (var line in _lst_line_renderer)
        {
            line.GameObject.SetParent(null);
            _release_func(line);
        }
        _lst_line_renderer.Clear();
        _data_min = EmptyMin;
        _data_max = EmptyMax;
    }

    /// <summary>The simplification tolerance, in 0–255 units, for a picture of <paramref name="stroke_count"/> strokes.</summary>
    public static int GetToleranceLength(int stroke_count) => ClassifierRequestBuilder.GetToleranceLength(stroke_count);

    /// <summary>
    /// Fills <paramref name="output"/> with the classifier request of the whole picture (empty below three points).
    /// </summary>
    public void GetData(List<float> output)
    {
        _lst_temp_strokes.Clear();
        for (var i = 0; i < _lst_line_renderer.Count; i++)
        {
            _lst_temp_strokes.Add(_lst_line_renderer[i].Points);
        }
        ClassifierRequestBuilder.Build(_lst_temp_strokes, _data_min, _data_max, _lst_line_renderer.Count, output);
        _lst_temp_strokes.Clear();
    }

    /// <summary>The last stroke with points (or the one before an empty last stroke) in the 0–255 space, y from the top, simplified.</summary>
    public void ConverLastStripToPoints(List<Point> output)
    {
        output.Clear();
        var line = _lst_line_renderer[^1];
        if (line.positionCount == 0 && _lst_line_renderer.Count >= 2)
        {
            line = _lst_line_renderer[^2];
        }
        if (line.positionCount == 0)
        {
            return;
        }
        _lst_temp_part.Clear();
        for (var i = 0; i < line.positionCount; i++)
        {
            _lst_temp_part.Add(_staic_draw_area.Relative(line.GetPosition(i)) * 255f);
        }
        DouglasPeucker.DouglasPeuckerReduction(_lst_temp_part, 2, _lst_temp_kept);
        foreach (var p in _lst_temp_kept)
        {
            output.Add(new Point((byte)p.X, (byte)(255 - p.Y)));
        }
    }

    /// <summary>The picture as a sketch: one stroke per line object, points in the 0–255 space (y from the top), time 0.</summary>
    public DataSetItem ConvertToDataSet()
    {
        var lengths = new int[_lst_line_renderer.Count];
        var total = 0;
        foreach (var line in _lst_line_renderer)
        {
            total += line.positionCount;
        }
        var points = new StrokeItemPoint[total];
        CopyPicture(points, lengths);
        return new DataSetItem(ToStrokes(points, lengths));
    }

    /// <summary>
    /// Copies the picture as <see cref="ConvertToDataSet"/> sees it into <paramref name="points"/>, stroke after stroke,
    /// with each stroke's point count in <paramref name="lengths"/>; returns the number of strokes, or -1 when the
    /// picture does not fit.
    /// </summary>
    public int CopyPicture(Span<StrokeItemPoint> points, Span<int> lengths)
    {
        if (_lst_line_renderer.Count > lengths.Length)
        {
            return -1;
        }
        var flipped = new WorldRect(new Vector2(_staic_draw_area.Min.X, _staic_draw_area.Max.Y), new Vector2(_staic_draw_area.Max.X, _staic_draw_area.Min.Y));
        var n = 0;
        for (var s = 0; s < _lst_line_renderer.Count; s++)
        {
            var line = _lst_line_renderer[s];
            if (n + line.positionCount > points.Length)
            {
                return -1;
            }
            for (var i = 0; i < line.positionCount; i++)
            {
                var p = flipped.Relative(line.GetPosition(i)) * 255f;
                points[n++] = new StrokeItemPoint((byte)p.X, (byte)p.Y, 0);
            }
            lengths[s] = line.positionCount;
        }
        return _lst_line_renderer.Count;
    }

    /// <summary>The strokes of a picture copied by <see cref="CopyPicture"/>.</summary>
    public static StrokeItem[] ToStrokes(ReadOnlySpan<StrokeItemPoint> points, ReadOnlySpan<int> lengths)
    {
        var strokes = new StrokeItem[lengths.Length];
        var n = 0;
        for (var s = 0; s < strokes.Length; s++)
        {
            strokes[s] = new StrokeItem(points.Slice(n, lengths[s]).ToArray());
            n += lengths[s];
        }
        return strokes;
    }
}
