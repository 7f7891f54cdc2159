using System.Numerics;
using Quill.Drawing;

namespace Quill.Data;

/// <summary>
/// Makes the classifier request of a raw drawing the way the drawing panel does after a finished stroke: the strokes
/// drawn so far become world points (x right, y up), their bounding box is the panel's data area, and the panel's own
/// <see cref="ClassifierRequestBuilder"/> turns them into offset triples.
/// </summary>
public static class SketchRequests
{
    [ThreadStatic] private static List<List<Vector2>>? t_strokes;

    /// <summary>The request after the first <paramref name="strokeCount"/> strokes; <paramref name="jumpTriples"/> receives the triples that start a stroke.</summary>
    public static void Build(RawSketch sketch, int strokeCount, List<float> output, List<int>? jumpTriples = null)
    {
        var strokes = t_strokes ??= new List<List<Vector2>>();
        while (strokes.Count < strokeCount)
        {
            strokes.Add(new List<Vector2>());
        }
        var min = new Vector2(float.MaxValue, float.MaxValue);
        var max = new Vector2(float.MinValue, float.MinValue);
        for (var s = 0; s < strokeCount; s++)
        {
            var raw = sketch.Strokes[s];
            var list = strokes[s];
            list.Clear();
            for (var i = 0; i < raw.Count; i++)
            {
                var p = new Vector2(raw.X[i], -raw.Y[i]);
                list.Add(p);
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        }
        var view = strokes.Count == strokeCount ? strokes : strokes.GetRange(0, strokeCount);
        ClassifierRequestBuilder.Build(view, min, max, strokeCount, output, jumpTriples);
    }

    public static List<float> Build(RawSketch sketch)
    {
        var list = new List<float>();
        Build(sketch, sketch.Strokes.Length, list);
        return list;
    }
}
