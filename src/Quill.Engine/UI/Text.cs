namespace Quill.Engine.UI;

/// <summary>
/// A text label of the interface's font: size, colour, alignment, wrapping and best fit. The layout is redone only when
/// the text, the box or the font changes.
/// </summary>
public sealed class Text : Graphic, ITextTarget
{
    private string _text = "";
    private int[] _codepoints = new int[16];
    private int _count;
    private bool _dirty = true;
    private float _box_w = -1;
    private float _box_h = -1;
    private int _measure_version = -1;
    private ITextMeasurer? _measurer;
    private TextLayout _layout = new();

    public int fontSize = 32;
    public TextAnchor alignment = TextAnchor.MiddleCenter;

    /// <summary>Wraps at the box's width; off, a line runs past it.</summary>
    public bool wrap = true;

    public bool resizeTextForBestFit;
    public int resizeTextMinSize = 10;
    public int resizeTextMaxSize = 40;
    public float lineSpacing = 1f;

    /// <summary>Draws the glyphs twice, a hair apart, for headings.</summary>
    public bool bold;

    /// <summary>A soft drop shadow under the glyphs (0: none).</summary>
    public float shadowOffset;
    public Color shadowColor = new(0, 0, 0, 0.25f);

    public Text()
    {
        raycastTarget = false;
    }

    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (string.Equals(value, _text, StringComparison.Ordinal))
            {
                return;
            }
            _text = value;
            _count = TextLayout.Decode(value, ref _codepoints);
            for (var i = 0; i < _count; i++)
            {
                TextMetrics.Need(_codepoints[i]);
            }
            _dirty = true;
        }
    }

    public ReadOnlySpan<int> Codepoints => _codepoints.AsSpan(0, _count);

    /// <summary>Makes room for texts of up to <paramref name="chars"/> characters, so that setting one longer than any
    /// before makes no garbage (a screen that shows changing words reserves for its longest).</summary>
    public void Reserve(int chars)
    {
        if (_codepoints.Length < chars)
        {
            Array.Resize(ref _codepoints, chars);
        }
    }

    /// <summary>The layout for a box of this size, redone when anything it depends on changed.</summary>
    public TextLayout GetLayout(float boxWidth, float boxHeight)
    {
        var measurer = TextMetrics.Measurer;
        if (_dirty || measurer != _measurer || measurer.Version != _measure_version || MathF.Abs(boxWidth - _box_w) > 0.01f || MathF.Abs(boxHeight - _box_h) > 0.01f)
        {
            _layout.Layout(Codepoints, fontSize, boxWidth, boxHeight, wrap, resizeTextForBestFit, resizeTextMinSize, resizeTextMaxSize, lineSpacing, measurer);
            _dirty = false;
            _box_w = boxWidth;
            _box_h = boxHeight;
            _measurer = measurer;
            _measure_version = measurer.Version;
        }
        return _layout;
    }

    /// <summary>A copy made by instantiation gets a layout of its own (its characters were copied with it) when it is
    /// made, not when it is first drawn, which may be in the middle of a game.</summary>
    internal override void OnCloned()
    {
        _layout = new TextLayout();
        _dirty = true;
    }

    /// <summary>Forces a new layout (after changing size or wrapping from code).</summary>
    public void SetLayoutDirty() => _dirty = true;

    /// <summary>Where line <paramref name="index"/> starts (left end of its baseline box, top y) inside <paramref name="box"/>.</summary>
    public static System.Numerics.Vector2 LineOrigin(TextLayout layout, int index, Rect box, TextAnchor alignment)
    {
        var line = layout.Lines[index];
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var x = column switch
        {
            0 => box.xMin,
            1 => box.xMin + (box.width - line.width) / 2,
            _ => box.xMax - line.width,
        };
        var top = row switch
        {
            0 => box.yMax,
            1 => box.yMax - (box.height - layout.Height) / 2,
            _ => box.yMin + layout.Height,
        };
        return new System.Numerics.Vector2(x, top - index * layout.LineHeight);
    }
}
