using System.Numerics;
using Quill.Drawing;

namespace Quill.Tests.Classifier;

public sealed class DouglasPeuckerTests
{
    private static List<Vector2> Points(params float[] xy) =>
        Enumerable.Range(0, xy.Length / 2).Select(i => new Vector2(xy[2 * i], xy[2 * i + 1])).ToList();

    [Fact]
    public void Fewer_than_three_points_come_back_as_the_same_list_and_no_list_as_none()
    {
        var two = Points(0, 0, 5, 5);
        Assert.Same(two, DouglasPeucker.DouglasPeuckerReduction(two, 1));
        Assert.Null(DouglasPeucker.DouglasPeuckerReduction(null, 1));
    }

    [Theory]
    [InlineData(0.1, 5)]
    [InlineData(1.5, 3)]
    [InlineData(3.0, 2)]
    public void Points_farther_than_the_tolerance_from_the_chord_are_kept(double tolerance, int kept)
    {
        // The apex (5, 2) lies 2 from the chord; after splitting there, (2, 1) and (8, 1) lie 0.19 from the new chords.
        var points = Points(0, 0, 2, 1, 5, 2, 8, 1, 10, 0);
        var result = DouglasPeucker.DouglasPeuckerReduction(points, tolerance)!;
        Assert.Equal(kept, result.Count);
        Assert.Equal(points[0], result[0]);
        Assert.Equal(points[^1], result[^1]);
    }

    [Fact]
    public void A_closed_loop_keeps_its_last_point_and_splits_against_the_last_point_that_differs()
    {
        // The split runs against (0, 10), the last point unlike the first; that point itself is only a chord end, so
        // it is not kept, while the closing point (0, 0) is.
        var loop = Points(0, 0, 10, 0, 10, 10, 0, 10, 0, 0);
        var result = DouglasPeucker.DouglasPeuckerReduction(loop, 1)!;
        Assert.Equal(Points(0, 0, 10, 0, 10, 10, 0, 0), result);
    }

    [Fact]
    public void On_equal_distances_the_lower_index_is_split_first()
    {
        // Both inner points lie 2 from the chord; the first one is taken, and then the second lies 2 from (2,2)-(10,0)?
        // It lies on no common line, so both survive at tolerance 1; at tolerance 1.95 only the first split point counts
        // when the second falls within the tolerance of the new chord.
        var points = Points(0, 0, 2, 2, 8, 2, 10, 0);
        var result = DouglasPeucker.DouglasPeuckerReduction(points, 1.99)!;
        Assert.Equal(Points(0, 0, 2, 2, 10, 0), result);
    }

    [Fact]
    public void Coinciding_line_points_give_not_a_number()
    {
        Assert.True(double.IsNaN(DouglasPeucker.PerpendicularDistance(new(3, 3), new(3, 3), new(5, 1))));
        Assert.Equal(Math.Sqrt(2), DouglasPeucker.PerpendicularDistance(new(0, 0), new(4, 4), new(1, 3)), 6);
    }

    [Fact]
    public void The_filling_overload_gives_the_same_points()
    {
        var random = new Random(5);
        var points = Enumerable.Range(0, 300).Select(_ => new Vector2(random.Next(256), random.Next(256))).ToList();
        var filled = new List<Vector2> { new(1, 1) };
        DouglasPeucker.DouglasPeuckerReduction(points, 4, filled);
        Assert.Equal(DouglasPeucker.DouglasPeuckerReduction(points, 4), filled);
    }
}
