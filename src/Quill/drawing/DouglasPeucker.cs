using System.Numerics;

namespace Quill.Drawing;

/// <summary>
/// Polyline simplification (Ramer–Douglas–Peucker): keeps the first and last point and, recursively, the point farthest
/// from the chord of each part when it lies more than the tolerance away from it.
/// </summary>
public static class DouglasPeucker
{
    [ThreadStatic] private static List<int>? t_stack;
    [ThreadStatic] private static List<bool>? t_keep;

    /// <summary>
    /// The simplified polyline of <paramref name="points"/>; a list of fewer than three points is returned itself, and
    /// no list gives none.
    /// </summary>
    public static List<Vector2>? DouglasPeuckerReduction(List<Vector2>? points, double tolerance)
    {
        if (points == null)
        {
            return null;
        }
        if (points.Count < 3)
        {
            return points;
        }
        var result = new List<Vector2>();
        DouglasPeuckerReduction(points, tolerance, result);
        return result;
    }

    /// <summary>Makes the calling thread's buffers now, for polylines of up to <see cref="ClassifierRequestBuilder.ReservedPoints"/> points.</summary>
    public static void Reserve()
    {
        t_keep ??= new List<bool>(ClassifierRequestBuilder.ReservedPoints);
        t_stack ??= new List<int>(ClassifierRequestBuilder.ReservedPoints);
    }

    /// <summary>Fills <paramref name="result"/> with the simplified polyline, without allocating once warm.</summary>
    public static void DouglasPeuckerReduction(List<Vector2> points, double tolerance, List<Vector2> result)
    {
        result.Clear();
        var n = points.Count;
        if (n < 3)
        {
            result.AddRange(points);
            return;
        }
        var keep = t_keep ??= new List<bool>(ClassifierRequestBuilder.ReservedPoints);
        var stack = t_stack ??= new List<int>(ClassifierRequestBuilder.ReservedPoints);
        keep.Clear();
        for (var i = 0; i < n; i++)
        {
            keep.Add(false);
        }
        keep[0] = true;
        keep[n - 1] = true;

        // A closed loop ends where it began; split against the last point that differs from the first instead.
        var end = n - 1;
        while (end > 0 && points[end] == points[0])
        {
            end--;
        }

        stack.Clear();
        stack.Add(0);
        stack.Add(end);
        while (stack.Count > 0)
        {
            var last = stack[^1];
            var first = stack[^2];
            stack.RemoveRange(stack.Count - 2, 2);
            var farthest = -1;
            var maxDistance = 0.0;
            for (var i = first + 1; i < last; i++)
            {
                var distance = PerpendicularDistance(points[first], points[last], points[i]);
                if (distance > maxDistance)
                {
                    maxDistance = distance;
                    farthest = i;
                }
            }
            if (farthest >= 0 && maxDistance > tolerance)
            {
                keep[farthest] = true;
                stack.Add(farthest);
                stack.Add(last);
                stack.Add(first);
                stack.Add(farthest);
            }
        }

        for (var i = 0; i < n; i++)
        {
            if (keep[i])
            {
                result.Add(points[i]);
            }
        }
    }

    /// <summary>
    /// Distance of <paramref name="Point"/> from the line through <paramref name="Point1"/> and <paramref name="Point2"/>:
    /// twice the triangle's area over the base. Not a number when the two line points coincide.
    /// </summary>
    public static double PerpendicularDistance(Vector2 Point1, Vector2 Point2, Vector2 Point)
    {
        float x1 = Point1.X, y1 = Point1.Y, x2 = Point2.X, y2 = Point2.Y, x = Point.X, y = Point.Y;
        // The bracket stays in single precision on purpose: it decides which points survive, and the request must
        // come out the same as the recorded requests the classifier was fitted on.
        var bracket = x1 * y2 + x2 * y + x * y1 - x2 * y1 - x * y2 - x1 * y;
        var area = Math.Abs(0.5 * bracket);
        double dx = (double)x1 - x2, dy = (double)y1 - y2;
        var bottom = Math.Sqrt(dx * dx + dy * dy);
        if (bottom == 0.0)
        {
            return double.NaN;
        }
        return area / bottom * 2.0;
    }
}
