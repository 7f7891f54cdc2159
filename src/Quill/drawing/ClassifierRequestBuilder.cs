using System.Numerics;

namespace Quill.Drawing;

/// <summary>
/// Turns a picture's strokes into the classifier request: every point relative to the picture's bounding box (x from
/// the left, y from the top, each axis 0 to 1 on its own), each stroke simplified in the 0–255 space, and the kept points
/// of all strokes walked as one sequence of (dx, dy, 0) offset triples from the picture's first point.
/// </summary>
public static class ClassifierRequestBuilder
{
    /// <summary>
    /// Points a request's buffers hold from the start: more than a picture keeps once simplified, so that making a
    /// request in a game allocates nothing.
    /// </summary>
    public const int ReservedPoints = 2048;

    /// <summary>Floats of a request of <see cref="ReservedPoints"/> points (three a point).</summary>
    public const int ReservedFloats = 3 * ReservedPoints;

    /// <summary>Makes the calling thread's buffers now (before a game), so that its first request allocates nothing.</summary>
    public static void Reserve()
    {
        t_mapped ??= new List<Vector2>(ReservedPoints);
        t_kept ??= new List<Vector2>(ReservedPoints);
        DouglasPeucker.Reserve();
    }

    [ThreadStatic] private static List<Vector2>? t_mapped;
    [ThreadStatic] private static List<Vector2>? t_kept;

    /// <summary>The simplification tolerance (0–255 units) for a picture of <paramref name="stroke_count"/> strokes.</summary>
    public static int GetToleranceLength(int stroke_count) => stroke_count switch
    {
        <= 5 => 2,
        <= 10 => 4,
        <= 15 => 5,
        _ => 6,
    };

    /// <summary>
    /// Fills <paramref name="output"/> with the request of <paramref name="strokes"/> (world points, x right, y up) whose
    /// bounding box is <paramref name="dataMin"/>..<paramref name="dataMax"/>; <paramref name="lineCount"/> is the number
    /// of line objects on the panel (an empty current stroke counts). Fewer than three points in all give an empty
    /// request. When <paramref name="strokeStartTriples"/> is given it receives, for every stroke after the first drawn
    /// one, the index of the triple that jumps to its first point.
    /// </summary>
    public static void Build(IReadOnlyList<IReadOnlyList<Vector2>> strokes, Vector2 dataMin, Vector2 dataMax, int lineCount,
        List<float> output, List<int>? strokeStartTriples = null)
    {
        output.Clear();
        strokeStartTriples?.Clear();
        var total = 0;
        for (var s = 0; s < strokes.Count; s++)
        {
            total += strokes[s].Count;
        }
        if (total < 3)
        {
            return;
        }

        var tolerance = GetToleranceLength(lineCount);
        var width = dataMax.X - dataMin.X;
        var height = dataMax.Y - dataMin.Y;
        var mapped = t_mapped ??= new List<Vector2>(ReservedPoints);
        var kept = t_kept ??= new List<Vector2>(ReservedPoints);
        var havePrevious = false;
        var previous = Vector2.Zero;

        for (var s = 0; s < strokes.Count; s++)
        {
            var stroke = strokes[s];
            if (stroke.Count == 0)
            {
                continue;
            }
            mapped.Clear();
            for (var i = 0; i < stroke.Count; i++)
            {
                var p = stroke[i];
                var u = width != 0f ? Math.Clamp((p.X - dataMin.X) / width, 0f, 1f) : 0f;
                var v = height != 0f ? Math.Clamp((dataMax.Y - p.Y) / height, 0f, 1f) : 0f;
                mapped.Add(new Vector2(u * 255f, v * 255f));
            }
            DouglasPeucker.DouglasPeuckerReduction(mapped, tolerance, kept);

            if (havePrevious)
            {
                strokeStartTriples?.Add(output.Count / 3);
            }
            for (var i = 0; i < kept.Count; i++)
            {
                var point = kept[i] / 255f;
                if (havePrevious)
                {
                    output.Add(point.X - previous.X);
                    output.Add(point.Y - previous.Y);
                    output.Add(0f);
                }
                previous = point;
                havePrevious = true;
            }
        }
    }
}
