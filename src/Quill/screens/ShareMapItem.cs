using Quill.Drawing;
using Quill.Engine.Core;
using Quill.Engine.Scene;
using Quill.Engine.UI;
using Quill.Round;

namespace Quill.Screens;

/// <summary>One cell of the picture sheet: a sketch drawn with a pen, and its word.</summary>
public sealed class ShareMapItem : Component
{
    /// <summary>While set, every cell shows its sketch, also outside the viewport (during a capture).</summary>
    public static bool ShowAll;

    // a capture that a new world cut short must not leave every sheet unclipped
    static ShareMapItem() => EngineState.Resetting += () => ShowAll = false;

    public Picture? _picture;
    public Text? _text;
    public RectTransform? _pic_rect;
    public RectTransform? _viewport;
    private DataSetItem? _item;
    private int _pen;
    private bool _drawn;

    public DataSetItem? Item => _item;

    protected override void Awake()
    {
        if (_picture != null && _pic_rect != null)
        {
            _picture.DrawREct = new RectDrawArea(_pic_rect);
        }
    }

    public void SetItem(string cls, DataSetItem? item, int pen_index)
    {
        GameObject.SetActive(true);
        foreach (var child in GameObject.Children)
        {
            child.SetActive(item != null);
        }
        _item = item;
        _pen = pen_index;
        _drawn = false;
        _picture?.SetData(null, pen_index);
        if (item != null)
        {
            ViewParts.SetText(_text, cls);
            ConvertToBestFix(item);
        }
    }

    public void Clear()
    {
        _item = null;
        _drawn = false;
        _picture?.SetData(null, _pen);
        _picture?.Clear();
        GameObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        if (_drawn)
        {
            _picture?.SetData(null, _pen);
            _drawn = false;
        }
    }

    protected override void LateUpdate() => ShowSketchWhenVisible();

    /// <summary>
    /// Shows the sketch while any part of the cell is inside the viewport, its lines clipped to the viewport (or
    /// always and unclipped while <see cref="ShowAll"/> is set).
    /// </summary>
    public void ShowSketchWhenVisible()
    {
        if (_item == null || _picture == null || _pic_rect == null)
        {
            return;
        }
        var visible = ShowAll || _viewport == null || Overlaps(_viewport.WorldRect, _pic_rect.WorldRect);
        if (visible != _drawn)
        {
            _drawn = visible;
            _picture.SetData(visible ? _item : null, _pen);
        }
        if (_picture.Panel is { } panel)
        {
            UIFrame.ClipLines(panel.Root, ShowAll ? null : _viewport);
        }
    }

    private static bool Overlaps(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    /// <summary>Fits the sketch, in place, into the whole 0–255 square, keeping its proportions and centred; times become 0.</summary>
    public static void ConvertToBestFix(DataSetItem item)
    {
        float minX = 9999, minY = 9999, maxX = -9999, maxY = -9999;
        foreach (var stroke in item.strokes)
        {
            if (stroke.points == null)
            {
                continue;
            }
            foreach (var p in stroke.points)
            {
                minX = Math.Min(minX, p.x);
                minY = Math.Min(minY, p.y);
                maxX = Math.Max(maxX, p.x);
                maxY = Math.Max(maxY, p.y);
            }
        }
        var side = Math.Max(maxX - minX, maxY - minY);
        // the shorter side is centred in the square
        minX -= (side - (maxX - minX)) / 2;
        minY -= (side - (maxY - minY)) / 2;
        for (var s = 0; s < item.strokes.Length; s++)
        {
            var points = item.strokes[s].points;
            if (points == null)
            {
                continue;
            }
            for (var i = 0; i < points.Length; i++)
            {
                var x = side > 0 ? Math.Clamp((points[i].x - minX) / side, 0, 1) : 0;
                var y = side > 0 ? Math.Clamp((points[i].y - minY) / side, 0, 1) : 0;
                points[i] = new StrokeItemPoint((byte)(int)(x * 255), (byte)(int)(y * 255), 0);
            }
        }
    }
}
