using Quill.Classifier.Decoding;
using Quill.Data;
using Quill.Tests.Data;

namespace Quill.Tests.Classifier;

public sealed class JumpScorerTests
{
    [Fact]
    public void Scoring_eight_hidden_units_at_once_gives_the_plain_scores_to_the_bit()
    {
        var scorer = SketchData.Model.Decoding.JumpScorer;
        var decoder = new RequestDecoder();
        foreach (var sketch in SketchData.LoadClass("bicycle").Take(5))
        {
            decoder.Decode(SketchRequests.Build(sketch).ToArray());
            var n = decoder.SegmentCount;
            var features = new float[n * SegmentFeatures.Count];
            SegmentFeatures.Compute(decoder.X, decoder.Y, features, new float[n], new float[n]);
            var batch = new float[n];
            scorer.Score(features, n, batch);
            var input = new float[JumpScorer.InputCount];
            for (var i = 0; i < n; i++)
            {
                JumpScorer.BuildInput(features, n, i, input);
                Assert.Equal(scorer.ScoreInput(input), batch[i]);
            }
        }
    }
}

public sealed class SegmentFeaturesTests
{
    /// <summary>Crossings and distances to earlier and later ink, every pair tried.</summary>
    private static (int Crossings, float ToEarlier, float ToLater) Plain(ReadOnlySpan<float> x, ReadOnlySpan<float> y, int i)
    {
        var n = x.Length - 1;
        var crossings = 0;
        float toEarlier = float.PositiveInfinity, toLater = float.PositiveInfinity;
        for (var j = 0; j < n; j++)
        {
            if ((j < i - 1 || j > i + 1) && SegmentFeatures.Crosses(x[i], y[i], x[i + 1], y[i + 1], x[j], y[j], x[j + 1], y[j + 1]))
            {
                crossings++;
            }
            if (j < i)
            {
                toEarlier = MathF.Min(toEarlier, SegmentFeatures.PointSegmentDistance(x[i + 1], y[i + 1], x[j], y[j], x[j + 1], y[j + 1]));
            }
            if (j > i)
            {
                toLater = MathF.Min(toLater, SegmentFeatures.PointSegmentDistance(x[i], y[i], x[j], y[j], x[j + 1], y[j + 1]));
            }
        }
        return (crossings, toEarlier, toLater);
    }

    [Fact]
    public void Pruned_crossings_and_distances_equal_those_of_every_pair()
    {
        var decoder = new RequestDecoder();
        foreach (var sketch in new[] { "spider", "bicycle", "The Great Wall of China" }.SelectMany(c => SketchData.LoadClass(c).Take(4)))
        {
            decoder.Decode(SketchRequests.Build(sketch).ToArray());
            var n = decoder.SegmentCount;
            var f = new float[n * SegmentFeatures.Count];
            SegmentFeatures.Compute(decoder.X, decoder.Y, f, new float[n], new float[n]);
            for (var i = 0; i < n; i++)
            {
                var (crossings, toEarlier, toLater) = Plain(decoder.X, decoder.Y, i);
                var row = f.AsSpan(i * SegmentFeatures.Count, SegmentFeatures.Count);
                Assert.Equal(MathF.Log(1f + crossings), row[7]);
                Assert.Equal(float.IsPositiveInfinity(toEarlier) ? MathF.Log(1.5f) : MathF.Log(toEarlier + 0.01f), row[8]);
                Assert.Equal(float.IsPositiveInfinity(toLater) ? MathF.Log(1.5f) : MathF.Log(toLater + 0.01f), row[9]);
            }
        }
    }
}
