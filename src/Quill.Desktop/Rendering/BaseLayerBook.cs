namespace Quill.Desktop.Rendering;

/// <summary>What the interface's base layer needs in a frame.</summary>
public enum BaseLayerStep
{
    /// <summary>Nothing on it changed: it is shown as it is.</summary>
    Keep,

    /// <summary>Some elements changed: only the rectangles of <see cref="BaseLayerBook.Dirty"/> are drawn again.</summary>
    Update,

    /// <summary>It holds nothing yet, or too much of it changed: it is drawn again whole.</summary>
    Redraw,
}

/// <summary>
/// The bookkeeping of the interface's base layer: each element it holds (in drawing order), a number that says what
/// the element looks like, and the pixels it can touch; and so which rectangles a frame must draw again. On a software
/// renderer a whole redraw costs 15-20 ms, while a changed score touches a few thousand pixels. Pixels outside the
/// rectangles stay right because the elements over each of them, and their order, are the same as before.
/// </summary>
public sealed class BaseLayerBook
{
    /// <summary>More rectangles than this are merged; they mostly come from one or two changed elements.</summary>
    public const int MaxDirty = 4;

    private Entry[] _held = new Entry[256];
    private int _held_count;
    private Entry[] _next = new Entry[256];
    private int _next_count;
    private ulong _held_header;
    private bool _holds;
    private ulong _header;
    private readonly Dictionary<object, int> _held_index = new(ReferenceEqualityComparer.Instance);
    private readonly PixelRect[] _dirty = new PixelRect[MaxDirty];
    private int _dirty_count;

    /// <summary>The rectangles to draw again after <see cref="BaseLayerStep.Update"/>, apart from each other.</summary>
    public ReadOnlySpan<PixelRect> Dirty => _dirty.AsSpan(0, _dirty_count);

    /// <summary>The pixels the <paramref name="index"/>-th element of the list held can touch.</summary>
    public PixelRect BoundsAt(int index) => _held[index].Bounds;

    /// <summary>The layer's picture is gone (or new): the next frame draws it whole.</summary>
    public void Forget() => _holds = false;

    /// <summary>Starts a frame's list of elements; <paramref name="header"/> sums up what changes every element at once
    /// (the screen's size, the font's pages).</summary>
    public void Begin(ulong header)
    {
        _header = header;
        _next_count = 0;
    }

    /// <summary>The next element in drawing order: who it is, what it looks like, the pixels it can touch.</summary>
    public void Add(object element, ulong look, PixelRect bounds)
    {
        if (_next_count == _next.Length)
        {
            Array.Resize(ref _next, _next.Length * 2);
        }
        _next[_next_count++] = new Entry(element, look, bounds);
    }

    /// <summary>What the frame does, for a layer covering <paramref name="area"/>; the frame's list is held from now on.</summary>
    public BaseLayerStep End(PixelRect area)
    {
        var step = Compare(area);
        if (step != BaseLayerStep.Update)
        {
            _dirty_count = 0;
        }
        // the list held until now is not needed any more: it lets go of its elements
        Array.Clear(_held, 0, _held_count);
        (_held, _next) = (_next, _held);
        _held_count = _next_count;
        _held_header = _header;
        _holds = true;
        _held_index.Clear();
        return step;
    }

    private BaseLayerStep Compare(PixelRect area)
    {
        _dirty_count = 0;
        if (!_holds || _header != _held_header)
        {
            return BaseLayerStep.Redraw;
        }
        var same = _next_count == _held_count;
        for (var i = 0; same && i < _next_count; i++)
        {
            same = ReferenceEquals(_next[i].Element, _held[i].Element);
        }
        if (same)
        {
            for (var i = 0; i < _next_count; i++)
            {
                if (_next[i].Look != _held[i].Look)
                {
                    MarkDirty(_held[i].Bounds, area);
                    MarkDirty(_next[i].Bounds, area);
                }
            }
        }
        else if (!CompareMoved(area))
        {
            return BaseLayerStep.Redraw;
        }
        if (_dirty_count == 0)
        {
            return BaseLayerStep.Keep;
        }
        long dirtyArea = 0;
        foreach (var r in Dirty)
        {
            dirtyArea += (long)r.Width * r.Height;
        }
        return dirtyArea * 2 > (long)area.Width * area.Height ? BaseLayerStep.Redraw : BaseLayerStep.Update;
    }

    /// <summary>Elements came or went: those kept must keep their order; the new, the gone and the changed ones are
    /// drawn again where they are and where they were.</summary>
    private bool CompareMoved(PixelRect area)
    {
        _held_index.Clear();
        for (var i = 0; i < _held_count; i++)
        {
            if (!_held_index.TryAdd(_held[i].Element, i))
            {
                return false;
            }
        }
        var last = -1;
        for (var i = 0; i < _next_count; i++)
        {
            ref readonly var next = ref _next[i];
            if (!_held_index.Remove(next.Element, out var was))
            {
                MarkDirty(next.Bounds, area);
                continue;
            }
            if (was < last)
            {
                return false;
            }
            last = was;
            if (next.Look != _held[was].Look)
            {
                MarkDirty(_held[was].Bounds, area);
                MarkDirty(next.Bounds, area);
            }
        }
        foreach (var gone in _held_index.Values)
        {
            MarkDirty(_held[gone].Bounds, area);
        }
        return true;
    }

    private void MarkDirty(PixelRect r, PixelRect area)
    {
        r = r.Intersect(area);
        if (r.IsEmpty)
        {
            return;
        }
        // a rectangle that meets another one grows it; the grown one may now meet a third
        for (var i = 0; i < _dirty_count; i++)
        {
            if (Touch(_dirty[i], r))
            {
                r = Union(_dirty[i], r);
                _dirty[i] = _dirty[--_dirty_count];
                i = -1;
            }
        }
        if (_dirty_count == MaxDirty)
        {
            var best = 0;
            var growth = long.MaxValue;
            for (var i = 0; i < _dirty_count; i++)
            {
                var u = Union(_dirty[i], r);
                var g = (long)u.Width * u.Height - (long)_dirty[i].Width * _dirty[i].Height;
                if (g < growth)
                {
                    growth = g;
                    best = i;
                }
            }
            r = Union(_dirty[best], r);
            _dirty[best] = _dirty[--_dirty_count];
            MarkDirty(r, area);
            return;
        }
        _dirty[_dirty_count++] = r;
    }

    private static bool Touch(PixelRect a, PixelRect b) =>
        a.X <= b.X + b.Width && b.X <= a.X + a.Width && a.Y <= b.Y + b.Height && b.Y <= a.Y + a.Height;

    private static PixelRect Union(PixelRect a, PixelRect b)
    {
        var x0 = Math.Min(a.X, b.X);
        var y0 = Math.Min(a.Y, b.Y);
        var x1 = Math.Max(a.X + a.Width, b.X + b.Width);
        var y1 = Math.Max(a.Y + a.Height, b.Y + b.Height);
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }

    private readonly record struct Entry(object Element, ulong Look, PixelRect Bounds);
}
