using System.Numerics;
using Quill.Engine.Scene;
using Quill.Engine.UI;
using Quill.Round;

namespace Quill.Drawing;

/// <summary>
/// Shows a dataset sketch on a panel over a drawing area, in proportion and centred, following the area when it
/// moves or changes size.
/// </summary>
public sealed class Picture : Component, ILinkedLineRoot
{
    public IDrawArea? DrawREct;

    private Vector2 _pos;
    private Vector2 _max;
    private DrawPanel? _panel;
    private DataSetItem? _current_dataset;
    private int _pen_index;

    public DrawPanel? Panel => _panel;

    public SceneObject? LineRoot => _panel?.Root;

    protected override void Start()
    {
        if (DrawREct == null)
        {
            throw new InvalidOperationException("Picture needs a drawing area (DrawREct)");
        }
        _pos = DrawREct.GetWorldRect().Min;
        _max = DrawREct.GetWorldRect().Max;
        _panel = new DrawPanel(() => StrokePool.Instance.Get(_pen_index, "up_ui", 1), DrawREct);
        Show();
    }

    protected override void Update()
    {
        if (_panel == null || DrawREct == null)
        {
            return;
        }
        // the area moves when its sheet scrolls and may change size when its screen is laid out: draw again
        var area = DrawREct.GetWorldRect();
        if (area.Min != _pos || area.Max != _max)
        {
            _pos = area.Min;
            _max = area.Max;
            Show();
        }
    }

    public void SetData(DataSetItem? data, int pen_index)
    {
        _current_dataset = data;
        _pen_index = pen_index;
        if (_panel != null)
        {
            _panel.Clear();
            Show();
        }
    }

    public void Clear() => _panel?.Clear();

    private void Show()
    {
        if (_current_dataset == null || _panel == null)
        {
            return;
        }
        _panel.Clear();
        _panel.NewStroke();
        // the sketch's 0–255 square goes into the largest square centred in the area, so it keeps its proportions
        var area = _panel.DrawArea.GetWorldRect();
        var side = MathF.Min(area.Max.X - area.Min.X, area.Max.Y - area.Min.Y);
        var origin = (area.Min + area.Max) / 2 - new Vector2(side / 2);
        foreach (var stroke in _current_dataset.strokes)
        {
            _panel.NewStroke();
            foreach (var p in stroke.points)
            {
                _panel.AddPoint(origin + new Vector2(p.x, 255 - p.y) / 255f * side);
            }
        }
    }
}
