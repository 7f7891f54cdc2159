using System.Numerics;
using Quill.Drawing;

namespace Quill.Tests.Classifier;

public sealed class ClassifierRequestBuilderTests
{
    private static Vector2[] S(params float[] xy) => Enumerable.Range(0, xy.Length / 2).Select(i => new Vector2(xy[2 * i], xy[2 * i + 1])).ToArray();

    private static List<float> Build(params Vector2[][] strokes)
    {
        var all = strokes.SelectMany(s => s).ToArray();
        var min = all.Aggregate(new Vector2(9999), Vector2.Min);
        var max = all.Aggregate(new Vector2(-9999), Vector2.Max);
        var output = new List<float> { 42 };
        ClassifierRequestBuilder.Build(strokes.Select(s => (IReadOnlyList<Vector2>)s.ToList()).ToList(), min, max, strokes.Length, output);
        return output;
    }

    [Fact]
    public void A_square_from_its_top_left_corner_gives_one_triple_per_later_point_in_box_units()
    {
        // World y points up: the top-left corner is (0, 10). The closed loop splits against the bottom-left corner, which
        // is not kept, so the last triple leads from the bottom-right corner back to the start.
        var request = Build(S(0, 10, 10, 10, 10, 0, 0, 0, 0, 10));
        Assert.Equal(new float[] { 1, 0, 0, 0, 1, 0, -1, -1, 0 }, request);
    }

    [Fact]
    public void The_first_triple_of_a_second_stroke_is_the_jump_from_the_end_of_the_first()
    {
        var request = Build(S(0, 0, 4, 0), S(0, 4, 4, 4));
        Assert.Equal(new float[] { 1, 0, 0, -1, -1, 0, 1, 0, 0 }, request);
    }

    [Fact]
    public void A_vertical_line_has_every_x_zero()
    {
        var request = Build(S(5, 0, 5, 3, 5, 7, 5.001f, 7.5f));
        Assert.NotEmpty(request);
        var flat = Build(S(5, 0, 5, 3, 5, 9));
        Assert.All(Enumerable.Range(0, flat.Count / 3), i => Assert.Equal(0f, flat[3 * i]));
    }

    [Theory]
    // A tall zigzag (4 wide, 20 high) and a wide one (20 wide, 4 high): each axis is scaled by its own side, so the
    // turning point half-way down (or across) lands at 0.5 of that axis whatever the other side is.
    [InlineData(new float[] { 0, 20, 4, 10, 0, 0 }, new float[] { 1, 0.5f, 0, -1, 0.5f, 0 })]
    [InlineData(new float[] { 0, 4, 10, 0, 20, 4 }, new float[] { 0.5f, 1, 0, 0.5f, -1, 0 })]
    public void Each_axis_is_scaled_by_its_own_side_of_the_box(float[] stroke, float[] expected)
    {
        Assert.Equal(expected, Build(S(stroke)));
    }

    [Theory]
    // The panel's world points lie wherever the panel is: the request of a picture is the same wherever its box sits.
    [InlineData(130, -40)]
    [InlineData(-75, 260)]
    [InlineData(512, 384)]
    public void A_picture_gives_the_same_request_wherever_its_box_lies(float dx, float dy)
    {
        var strokes = new[] { S(0, 20, 4, 10, 0, 0), S(1, 2, 9, 3, 16, 12) };
        var moved = strokes.Select(s => s.Select(p => p + new Vector2(dx, dy)).ToArray()).ToArray();
        var expected = Build(strokes);
        var request = Build(moved);
        Assert.Equal(expected.Count, request.Count);
        Assert.All(expected.Zip(request), pair => Assert.Equal(pair.First, pair.Second, 4));
    }

    [Theory]
    // A stroke flat along one axis has no extent on it: that axis stays 0 instead of a division by zero.
    [InlineData(new float[] { 5, 0, 5, 3, 5, 9 }, 0)]
    [InlineData(new float[] { 0, 7, 3, 7, 9, 7 }, 1)]
    public void A_flat_line_keeps_its_flat_axis_at_zero(float[] stroke, int flatAxis)
    {
        var request = Build(S(stroke));
        Assert.NotEmpty(request);
        Assert.All(request, value => Assert.True(float.IsFinite(value), $"{value} in the request"));
        Assert.All(Enumerable.Range(0, request.Count / 3), i => Assert.Equal(0f, request[3 * i + flatAxis]));
        Assert.Contains(Enumerable.Range(0, request.Count / 3), i => request[3 * i + 1 - flatAxis] != 0f);
    }

    [Fact]
    public void Two_points_in_all_give_an_empty_request()
    {
        Assert.Empty(Build(S(0, 0), S(3, 3)));
    }

    [Fact]
    public void The_jump_triples_are_reported_for_every_later_stroke()
    {
        var strokes = new List<IReadOnlyList<Vector2>> { new List<Vector2> { new(0, 0), new(5, 0), new(5, 5) }, new List<Vector2>(), new List<Vector2> { new(9, 9), new(9, 1) } };
        var output = new List<float>();
        var jumps = new List<int>();
        ClassifierRequestBuilder.Build(strokes, new Vector2(0, 0), new Vector2(9, 9), 3, output, jumps);
        Assert.Equal([2], jumps);
        Assert.Equal(4 * 3, output.Count);

        // the same lists serve the next request: they hold only its own triples and jumps
        strokes.Add(new List<Vector2> { new(0, 9), new(4, 4) });
        ClassifierRequestBuilder.Build(strokes, new Vector2(0, 0), new Vector2(9, 9), 4, output, jumps);
        Assert.Equal([2, 4], jumps);
        Assert.Equal(6 * 3, output.Count);
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(5, 2)]
    [InlineData(6, 4)]
    [InlineData(10, 4)]
    [InlineData(11, 5)]
    [InlineData(15, 5)]
    [InlineData(16, 6)]
    [InlineData(40, 6)]
    public void The_tolerance_grows_with_the_stroke_count(int strokes, int tolerance)
    {
        Assert.Equal(tolerance, ClassifierRequestBuilder.GetToleranceLength(strokes));
    }
}
