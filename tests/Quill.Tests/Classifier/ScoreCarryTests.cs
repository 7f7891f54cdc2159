using Quill.Classifier;
using Quill.Data;
using Quill.Tests.Data;

namespace Quill.Tests.Classifier;

public sealed class ScoreCarryTests
{
    private static RawStroke Stroke(params (float X, float Y)[] points) =>
        new(points.Select(p => p.X).ToArray(), points.Select(p => p.Y).ToArray(), new float[points.Length]);

    private static readonly RawSketch House = new(0, "house", "fixture", true,
    [
        Stroke((100, 200), (300, 200), (300, 400), (100, 400), (100, 200)),
        Stroke((60, 200), (200, 80), (340, 200)),
        Stroke((180, 400), (180, 320), (220, 320), (220, 400)),
    ]);

    private static readonly RawSketch Cup = new(0, "cup", "fixture", true,
    [
        Stroke((0, 0), (20, 90), (80, 90), (100, 0)),
        Stroke((100, 20), (130, 40), (95, 60)),
    ]);

    /// <summary>The scores of the requests after every stroke of each drawing in turn, as one classifier gets them.</summary>
    private static List<float[]> Replay(SketchClassifier classifier, params RawSketch[] drawings)
    {
        var model = SketchData.Model;
        var request = new List<float>();
        var all = new List<float[]>();
        foreach (var sketch in drawings)
        {
            for (var k = 1; k <= sketch.Strokes.Length; k++)
            {
                SketchRequests.Build(sketch, k, request);
                var scores = new float[model.ClassCount];
                classifier.Classify(request.ToArray(), model.Decoding, scores);
                all.Add(scores);
            }
        }
        return all;
    }

    [Fact]
    public void A_request_that_extends_the_last_one_multiplies_in_its_carried_scores_and_a_new_drawing_starts_afresh()
    {
        const float weight = SketchClassifier.DefaultCarryWeight;
        var model = SketchData.Model;
        var plain = Replay(new SketchClassifier(model.Network) { CarryWeight = 0f }, House, Cup);
        var carried = Replay(new SketchClassifier(model.Network) { CarryWeight = weight }, House, Cup);

        // Expected: within a drawing s_k ∝ c_k · s_(k−1)^weight; its first request is its own.
        var expected = new List<float[]>();
        foreach (var (first, count) in new[] { (0, House.Strokes.Length), (House.Strokes.Length, Cup.Strokes.Length) })
        {
            for (var k = first; k < first + count; k++)
            {
                var s = plain[k].Select((c, i) => k == first ? c : c * MathF.Pow(expected[k - 1][i], weight)).ToArray();
                var total = s.Sum();
                expected.Add(s.Select(v => v / total).ToArray());
            }
        }
        for (var k = 0; k < plain.Count; k++)
        {
            for (var c = 0; c < model.ClassCount; c++)
            {
                Assert.Equal(expected[k][c], carried[k][c], 1e-4f);
            }
        }
        Assert.True(plain[1].Zip(carried[1], (a, b) => MathF.Abs(a - b)).Max() > 1e-3f, "the second request carried nothing");
    }

    [Fact]
    public void Nothing_carries_when_the_strokes_are_not_followed()
    {
        var model = SketchData.Model;
        var plain = Replay(new SketchClassifier(model.Network) { CarryWeight = 0f, FollowStrokes = false }, House);
        var carried = Replay(new SketchClassifier(model.Network) { FollowStrokes = false }, House);

        Assert.Equal(plain, carried);
    }
}
