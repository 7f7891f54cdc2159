using Quill.Desktop.Rendering;

namespace Quill.Tests.Desktop;

/// <summary>
/// The base layer is drawn again only where its elements changed, came or went, and whole when there is nothing to
/// build on or the elements' order changed (an element above another one now lies below it, even where neither changed).
/// </summary>
public sealed class BaseLayerBookTests
{
    private static readonly PixelRect Area = new(0, 0, 1000, 2000);

    private readonly BaseLayerBook _book = new();
    private readonly object[] _elements = [new(), new(), new(), new(), new(), new(), new(), new()];

    /// <summary>A frame of elements given as (index into the elements, look, bounds), in drawing order.</summary>
    private BaseLayerStep Frame(params (int element, ulong look, PixelRect bounds)[] list) => Frame(1, list);

    private BaseLayerStep Frame(ulong header, params (int element, ulong look, PixelRect bounds)[] list)
    {
        _book.Begin(header);
        foreach (var (element, look, bounds) in list)
        {
            _book.Add(_elements[element], look, bounds);
        }
        return _book.End(Area);
    }

    private static PixelRect R(int x, int y, int w = 10, int h = 10) => new(x, y, w, h);

    private static readonly (int, ulong, PixelRect)[] Screen =
    [
        (0, 1, new PixelRect(0, 0, 1000, 2000)),
        (1, 1, R(100, 100)),
        (2, 1, R(500, 100)),
        (3, 1, R(100, 1500)),
        (4, 1, R(800, 1800)),
    ];

    private static (int, ulong, PixelRect)[] With(params (int at, (int, ulong, PixelRect) entry)[] changes)
    {
        var list = Screen.ToArray();
        foreach (var (at, entry) in changes)
        {
            list[at] = entry;
        }
        return list;
    }

    public static TheoryData<string, (int, ulong, PixelRect)[], BaseLayerStep, PixelRect[]> Changes => new()
    {
        { "nothing changed", Screen, BaseLayerStep.Keep, [] },
        { "one element's look", With((1, (1, 2, R(100, 100)))), BaseLayerStep.Update, [R(100, 100)] },
        { "a text grew wider", With((2, (2, 2, R(500, 100, 40)))), BaseLayerStep.Update, [R(500, 100, 40)] },
        { "an element moved: where it was and where it is", With((3, (3, 2, R(300, 1500)))), BaseLayerStep.Update, [R(100, 1500), R(300, 1500)] },
        { "two apart", With((1, (1, 2, R(100, 100))), (4, (4, 2, R(800, 1800)))), BaseLayerStep.Update, [R(100, 100), R(800, 1800)] },
        { "two that meet are one", With((1, (1, 2, R(100, 100))), (2, (2, 2, R(105, 105)))), BaseLayerStep.Update, [R(100, 100, 15, 15), R(500, 100)] },
        { "an element went", [Screen[0], Screen[1], Screen[3], Screen[4]], BaseLayerStep.Update, [R(500, 100)] },
        { "an element came", [.. Screen, (5, 1, R(600, 600))], BaseLayerStep.Update, [R(600, 600)] },
        { "one came, one went, the rest kept their order", [Screen[0], (6, 1, R(700, 700)), Screen[2], Screen[3], Screen[4]], BaseLayerStep.Update, [R(700, 700), R(100, 100)] },
        { "two swapped places in the order", [Screen[0], Screen[2], Screen[1], Screen[3], Screen[4]], BaseLayerStep.Redraw, [] },
        { "the background changed: more than half", With((0, (0, 2, new PixelRect(0, 0, 1000, 2000)))), BaseLayerStep.Redraw, [] },
        { "bounds off the layer are cut to it", With((4, (4, 2, new PixelRect(990, 1990, 50, 50)))), BaseLayerStep.Update, [R(800, 1800), R(990, 1990)] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_frame_draws_again_what_changed_since_the_one_before(string what, (int, ulong, PixelRect)[] next, BaseLayerStep step, PixelRect[] dirty)
    {
        Assert.Equal(BaseLayerStep.Redraw, Frame(Screen));
        Assert.Equal(BaseLayerStep.Keep, Frame(Screen));
        Assert.True(step == Frame(next), what);
        Assert.Equal(dirty.OrderBy(r => (r.X, r.Y)), _book.Dirty.ToArray().OrderBy(r => (r.X, r.Y)));
        // the frame's list is what the layer holds from now on
        Assert.Equal(BaseLayerStep.Keep, Frame(next));
    }

    [Fact]
    public void A_new_picture_and_a_changed_header_draw_it_whole()
    {
        Assert.Equal(BaseLayerStep.Redraw, Frame(Screen));
        Assert.Equal(BaseLayerStep.Redraw, Frame(2, Screen));
        Assert.Equal(BaseLayerStep.Keep, Frame(2, Screen));
        _book.Forget();
        Assert.Equal(BaseLayerStep.Redraw, Frame(2, Screen));
    }

    [Fact]
    public void Many_changes_merge_into_a_few_rectangles_that_cover_them_all()
    {
        var list = Enumerable.Range(0, 8).Select(i => (i, 1UL, R(i * 120, i * 240))).ToArray();
        Frame(list);
        var changed = list.Select(e => (e.i, 2UL, e.Item3)).ToArray();
        Assert.Equal(BaseLayerStep.Update, Frame(changed));
        var dirty = _book.Dirty.ToArray();
        Assert.InRange(dirty.Length, 1, BaseLayerBook.MaxDirty);
        foreach (var (_, _, bounds) in list)
        {
            Assert.Contains(dirty, d => d.Intersect(bounds) == bounds);
        }
        for (var a = 0; a < dirty.Length; a++)
        {
            for (var b = a + 1; b < dirty.Length; b++)
            {
                Assert.True(dirty[a].Intersect(dirty[b]).IsEmpty, $"{dirty[a]} and {dirty[b]} overlap: their pixels would be drawn twice for nothing");
            }
        }
    }
}
