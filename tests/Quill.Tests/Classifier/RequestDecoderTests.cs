using Quill.Classifier.Decoding;

namespace Quill.Tests.Classifier;

public sealed class RequestDecoderTests
{
    private static float[] Offsets(IReadOnlyList<(float X, float Y)> points)
    {
        var values = new List<float>();
        for (var i = 1; i < points.Count; i++)
        {
            values.AddRange([points[i].X - points[i - 1].X, points[i].Y - points[i - 1].Y, 0f]);
        }
        return values.ToArray();
    }

    [Fact]
    public void Offsets_decode_back_to_the_polyline_shifted_to_its_minimum()
    {
        var random = new Random(3);
        var points = Enumerable.Range(0, 200).Select(_ => ((float)random.NextDouble(), (float)random.NextDouble())).ToList();
        var decoder = new RequestDecoder();
        decoder.Decode(Offsets(points));

        var minX = points.Min(p => p.Item1);
        var minY = points.Min(p => p.Item2);
        Assert.Equal(points.Count, decoder.PointCount);
        for (var i = 0; i < points.Count; i++)
        {
            Assert.Equal(points[i].Item1 - minX, decoder.X[i], 4);
            Assert.Equal(points[i].Item2 - minY, decoder.Y[i], 4);
        }
        Assert.Equal(points.Max(p => p.Item1) - minX, decoder.ExtentX, 4);
        Assert.Equal(points.Max(p => p.Item2) - minY, decoder.ExtentY, 4);
    }

    [Fact]
    public void The_third_value_and_a_trailing_partial_triple_are_ignored()
    {
        var decoder = new RequestDecoder();
        decoder.Decode([0.5f, 0f, 9f, 0f, 1f, -3f, 0.25f]);
        Assert.Equal(3, decoder.PointCount);
        Assert.Equal([0f, 0.5f, 0.5f], decoder.X.ToArray());
        Assert.Equal([0f, 0f, 1f], decoder.Y.ToArray());
    }

    [Fact]
    public void A_vertical_line_has_zero_x_extent_and_lands_on_the_image_centre()
    {
        var decoder = new RequestDecoder();
        decoder.Decode([0f, 1f, 0f]);
        Assert.Equal(0f, decoder.ExtentX);
        Assert.Equal(14f, ProportionGrid.Map(decoder.X[1], decoder.ExtentX, 23.5f));
        Assert.Equal(14f + 0.5f * 23.5f, ProportionGrid.Map(decoder.Y[1], decoder.ExtentY, 23.5f));
    }

    [Fact]
    public void Buffers_grow_for_long_requests()
    {
        var decoder = new RequestDecoder();
        var values = Enumerable.Range(0, 5000).SelectMany(i => new[] { i % 2 == 0 ? 0.001f : -0.001f, 0.0002f, 0f }).ToArray();
        decoder.Decode(values);
        Assert.Equal(5001, decoder.PointCount);
        Assert.Equal(1f, decoder.ExtentY, 3);
    }
}
