namespace Quill.Round;

/// <summary>One continuous pen stroke of a sketch.</summary>
public readonly struct StrokeItem
{
    public readonly StrokeItemPoint[] points;

    public StrokeItem(StrokeItemPoint[] points)
    {
        this.points = points;
    }

    public static StrokeItem FromBytes(BinaryReader reader)
    {
        var count = reader.ReadUInt16();
        var points = count == 0 ? [] : new StrokeItemPoint[count];
        for (var i = 0; i < count; i++)
        {
            points[i] = StrokeItemPoint.FromBytes(reader);
        }
        return new StrokeItem(points);
    }

    public SketchBounds GetAABB()
    {
        var box = SketchBounds.Empty;
        var pts = points ?? [];
        for (var i = 0; i < pts.Length; i++)
        {
            box = box.Include(pts[i]);
        }
        return box;
    }
}
