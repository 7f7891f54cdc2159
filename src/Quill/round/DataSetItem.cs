namespace Quill.Round;

/// <summary>One sketch: its strokes in drawing order.</summary>
public sealed class DataSetItem
{
    public StrokeItem[] strokes = [];

    public DataSetItem() { }

    public DataSetItem(StrokeItem[] strokes)
    {
        this.strokes = strokes;
    }

    public static DataSetItem FromBytes(BinaryReader reader)
    {
        var count = reader.ReadUInt16();
        var item = new DataSetItem { strokes = count == 0 ? [] : new StrokeItem[count] };
        for (var i = 0; i < count; i++)
        {
            item.strokes[i] = StrokeItem.FromBytes(reader);
        }
        return item;
    }

    /// <summary>The smallest box holding every point of every stroke, in dataset units.</summary>
    public SketchBounds GetAABB()
    {
        var box = SketchBounds.Empty;
        for (var i = 0; i < strokes.Length; i++)
        {
            box = box.Include(strokes[i].GetAABB());
        }
        return box;
    }

    /// <summary>Milliseconds of the last recorded point (the sketch's recorded duration).</summary>
    public int DurationMs
    {
        get
        {
            var last = 0;
            foreach (var s in strokes)
            {
                foreach (var p in s.points)
                {
                    last = Math.Max(last, p.t);
                }
            }
            return last;
        }
    }

    public int PointCount
    {
        get
        {
            var n = 0;
            foreach (var s in strokes)
            {
                n += s.points.Length;
            }
            return n;
        }
    }
}
