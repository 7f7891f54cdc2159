using Quill.Classifier.Decoding;
using Quill.Data;
using Quill.Tests.Data;

namespace Quill.Tests.Classifier;

public sealed class StrokeContinuityTests
{
    private static RawStroke Stroke(params (float X, float Y)[] points) =>
        new(points.Select(p => p.X).ToArray(), points.Select(p => p.Y).ToArray(), new float[points.Length]);

    /// <summary>A house drawn roof last: every stroke but the second widens or heightens the box.</summary>
    private static readonly RawSketch House = new(0, "house", "fixture", true,
    [
        Stroke((100, 200), (300, 200), (300, 400), (100, 400), (100, 200)),
        Stroke((180, 400), (180, 320), (220, 320), (220, 400)),
        Stroke((60, 200), (200, 80), (340, 200)),
        Stroke((330, 120), (330, 60), (360, 60), (360, 110)),
    ]);

    /// <summary>
    /// Runs the requests after every stroke through the continuity, starting each from a scorer that saw no jumps at
    /// all, and returns the segments left undrawn and the true jumps of every request.
    /// </summary>
    private static List<(int[] Found, int[] Truth, int Join)> Replay(RawSketch sketch, StrokeContinuity continuity)
    {
        var decoder = new RequestDecoder();
        var request = new List<float>();
        var jumps = new List<int>();
        var rows = new List<(int[], int[], int)>();
        for (var k = 1; k <= sketch.Strokes.Length; k++)
        {
            SketchRequests.Build(sketch, k, request, jumps);
            decoder.Decode(request.ToArray());
            var drawn = Enumerable.Repeat(true, decoder.SegmentCount).ToArray();
            continuity.Apply(decoder.X, decoder.Y, drawn);
            rows.Add((Enumerable.Range(0, drawn.Length).Where(i => !drawn[i]).ToArray(), jumps.ToArray(), continuity.LastJoin));
        }
        return rows;
    }

    [Fact]
    public void The_breaks_of_a_drawing_asked_after_every_stroke_are_found_exactly_though_its_box_grows()
    {
        var rows = Replay(House, new StrokeContinuity());
        Assert.Equal(-1, rows[0].Join);
        foreach (var (found, truth, join) in rows)
        {
            Assert.Equal(truth, found);
            Assert.Equal(truth.Length == 0 ? -1 : truth[^1], join);
        }
    }

    [Fact]
    public void A_new_drawing_does_not_join_the_last_one_and_keeps_the_scorers_decisions()
    {
        var continuity = new StrokeContinuity();
        Replay(House, continuity);
        var circle = new RawSketch(0, "circle", "fixture", true,
            [Stroke(Enumerable.Range(0, 24).Select(i => (200 + 90 * MathF.Cos(i * MathF.PI / 12), 200 + 90 * MathF.Sin(i * MathF.PI / 12))).ToArray())]);
        var request = SketchRequests.Build(circle).ToArray();
        var decoder = new RequestDecoder();
        decoder.Decode(request);
        var drawn = Enumerable.Range(0, decoder.SegmentCount).Select(i => i != 5).ToArray();
        continuity.Apply(decoder.X, decoder.Y, drawn);
        Assert.Equal(-1, continuity.LastJoin);
        Assert.Equal(Enumerable.Range(0, decoder.SegmentCount).Select(i => i != 5), drawn);
    }

    [Fact]
    public void Real_drawings_asked_after_every_stroke_mostly_get_their_true_breaks()
    {
        int later = 0, exact = 0;
        foreach (var sketch in new[] { "bicycle", "face", "house", "tree" }.SelectMany(c => SketchData.LoadClass(c).Take(15)))
        {
            foreach (var (found, truth, _) in Replay(sketch, new StrokeContinuity()).Skip(1))
            {
                later++;
                exact += found.SequenceEqual(truth) ? 1 : 0;
            }
        }
        Assert.True(exact >= 0.85 * later, $"{exact} of {later} requests with exactly the true breaks");
    }
}
