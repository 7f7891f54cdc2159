using System.Numerics;
using Quill.Engine.Scene;
using Quill.Round;

namespace Quill.Drawing;

/// <summary>Shows a dataset sketch on a panel over a drawing area, following the area when it moves.</summary>
public sealed class Picture : Component
{
    public IDrawArea? DrawREct;

    private Vector2 _pos;
    private DrawPanel? _panel;
    private DataSetItem? _current_dataset;
    private int _pen_index;

    public DrawPanel? Panel => _panel;

    protected override void Start()
    {
        if (DrawREct == null)
        {
            throw new InvalidOperationException("Picture needs a drawing area (DrawREct)");
        }
        _pos = DrawREct.GetWorldRect().Min;
        _panel = new DrawPanel(() => StrokePool.Instance.Get(_pen_index, "up_ui", 1), DrawREct);
        Show();
    }

    protected override void Update()
    {
        if (_panel == null || DrawREct == null)
        {
            return;
        }
        var pos = DrawREct.GetWorldRect().Min;
        if (pos != _pos)
        {
            _panel.OnPositionChanged();
            _pos = pos;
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
        foreach (var stroke in _current_dataset.strokes)
        {
            _panel.NewStroke();
            foreach (var p in stroke.points)
            {
                _panel.AddStaticPoint(new Vector2(p.x, 255 - p.y));
            }
        }
    }
}
