using Quill.Classifier.Rendering;

namespace Quill.Tests.Classifier;

public sealed class CapsuleRasterizerTests
{
    /// <summary>Counts, per pixel, the 8×8 sample points within the radius of any segment — the definition, point by point.</summary>
    private static float[] BruteForce(IReadOnlyList<(float X0, float Y0, float X1, float Y1)> segments)
    {
        var image = new float[28 * 28];
        for (var py = 0; py < 28; py++)
            for (var px = 0; px < 28; px++)
            {
                var count = 0;
                for (var sy = 0; sy < 8; sy++)
                    for (var sx = 0; sx < 8; sx++)
                    {
                        double x = px + (sx + 0.5) / 8, y = py + (sy + 0.5) / 8;
                        if (segments.Any(s => Distance(x, y, s) <= CapsuleRasterizer.Radius))
                        {
                            count++;
                        }
                    }
                image[py * 28 + px] = count / 64f;
            }
        return image;
    }

    private static double Distance(double x, double y, (float X0, float Y0, float X1, float Y1) s)
    {
        double dx = s.X1 - s.X0, dy = s.Y1 - s.Y0, l2 = dx * dx + dy * dy;
        var t = l2 > 0 ? Math.Clamp(((x - s.X0) * dx + (y - s.Y0) * dy) / l2, 0, 1) : 0;
        double ex = x - (s.X0 + t * dx), ey = y - (s.Y0 + t * dy);
        return Math.Sqrt(ex * ex + ey * ey);
    }

    private static float[] Rasterise(IEnumerable<(float X0, float Y0, float X1, float Y1)> segments)
    {
        var r = new CapsuleRasterizer();
        foreach (var s in segments)
        {
            r.AddSegment(s.X0, s.Y0, s.X1, s.Y1);
        }
        var image = new float[28 * 28];
        r.WriteImage(image);
        return image;
    }

    public static TheoryData<string, (float, float, float, float)[]> Shapes => new()
    {
        { "dot", [(10.3f, 7.7f, 10.3f, 7.7f)] },
        { "horizontal", [(2.25f, 14f, 25.5f, 14f)] },
        { "vertical on a sample row", [(9.0625f, 3f, 9.0625f, 20f)] },
        { "diagonal", [(2f, 2f, 26f, 26f)] },
        { "steep", [(13.1f, 1.2f, 15.9f, 26.7f)] },
        { "touching the border", [(-1f, 0.2f, 30f, 0.4f)] },
        { "overlapping", [(4f, 4f, 20f, 18f), (4f, 4f, 20f, 18f), (20f, 18f, 6f, 22f)] },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_pixel_holds_the_share_of_its_samples_inside_a_capsule(string name, (float, float, float, float)[] segments)
    {
        var expected = BruteForce(segments);
        var actual = Rasterise(segments);
        Assert.True(expected.Any(v => v > 0), name);
        AssertClose(expected, actual);
    }

    [Fact]
    public void Random_polylines_match_the_point_by_point_count()
    {
        var random = new Random(7);
        for (var trial = 0; trial < 20; trial++)
        {
            var segments = new List<(float, float, float, float)>();
            float x = (float)random.NextDouble() * 28, y = (float)random.NextDouble() * 28;
            for (var i = 0; i < 12; i++)
            {
                float nx = (float)random.NextDouble() * 28, ny = (float)random.NextDouble() * 28;
                segments.Add((x, y, nx, ny));
                (x, y) = (nx, ny);
            }
            AssertClose(BruteForce(segments), Rasterise(segments));
        }
    }

    [Fact]
    public void A_long_line_covers_its_width_fully_and_nothing_beyond()
    {
        // Radius 0.7368: samples of pixel row 13 (y 13.0625..13.9375) lie within it of y = 13.5; row 12 holds the samples
        // at y 12.8125 and 12.9375 (distances 0.6875 and 0.5625) and row 14 those at 14.0625 and 14.1875.
        var image = Rasterise([(0f, 13.5f, 28f, 13.5f)]);
        for (var x = 1; x < 27; x++)
        {
            Assert.Equal(1f, image[13 * 28 + x]);
            Assert.Equal(2f / 8f, image[12 * 28 + x]);
            Assert.Equal(2f / 8f, image[14 * 28 + x]);
            Assert.Equal(0f, image[11 * 28 + x]);
        }
    }

    private static void AssertClose(float[] expected, float[] actual)
    {
        // A sample exactly on the rim may fall either way in single precision; allow a stray sample or two per image.
        var differing = 0;
        for (var i = 0; i < expected.Length; i++)
        {
            var samples = (int)Math.Round(Math.Abs(expected[i] - actual[i]) * 64);
            Assert.True(samples <= 1, $"pixel {i % 28},{i / 28}: {actual[i]} instead of {expected[i]}");
            differing += samples;
        }
        Assert.True(differing <= 2, $"{differing} samples differ");
    }
}
