using Quill.Classifier.Decoding;
using Quill.Data;

namespace Quill.Tests.Classifier;

public sealed class HypothesisWeightingTests
{
    [Theory]
    [InlineData(0f, 2f, 0.5f)]
    [InlineData(0.7f, 1f, 0.3f)]
    [InlineData(-1.2f, 0.45f, 0f)]
    public void The_hand_set_weighting_is_the_entropy_and_aspect_kernel(float mu, float sigma, float entropyWeight)
    {
        var entropies = new[] { 1.5f, 0.2f, 3f, 2f, 0.9f, 4f, 1f };
        var logMax = new float[7];
        var weights = new float[7];
        HypothesisWeighting.Classic(entropyWeight).Weights(entropies, logMax, mu, sigma, weights);
        var expected = Enumerable.Range(0, 7).Select(k =>
        {
            var d = ProportionGrid.LogAspects[k] - mu;
            return Math.Exp(-entropyWeight * entropies[k] - d * d / (2 * sigma * sigma));
        }).ToArray();
        for (var k = 0; k < 7; k++)
        {
            Assert.Equal(expected[k] / expected.Sum(), weights[k], 5);
        }
    }

    [Fact]
    public void A_fit_learns_to_trust_the_hypothesis_that_holds_the_true_class()
    {
        // The aspect estimate always points at hypothesis 3, but the true class is only ever likely under hypothesis 5.
        var random = new Random(5);
        var rows = new List<WeightingFitter.Row>();
        for (var i = 0; i < 400; i++)
        {
            var features = new float[7 * HypothesisWeighting.Count];
            var trueClass = new float[7];
            var normaliser = new float[7];
            for (var k = 0; k < 7; k++)
            {
                HypothesisWeighting.Features(k, 2f + (float)random.NextDouble(), -1f, ProportionGrid.LogAspects[3], 0.45f,
                    features.AsSpan(k * HypothesisWeighting.Count, HypothesisWeighting.Count));
                trueClass[k] = k == 5 ? 0.6f : 0.01f;
                normaliser[k] = 1f;
            }
            rows.Add(new WeightingFitter.Row(features, trueClass, normaliser));
        }
        var fitted = WeightingFitter.Fit(rows);
        var classic = HypothesisWeighting.Classic();
        var entropies = Enumerable.Repeat(2.5f, 7).ToArray();
        var logMax = Enumerable.Repeat(-1f, 7).ToArray();
        var before = new float[7];
        var after = new float[7];
        classic.Weights(entropies, logMax, ProportionGrid.LogAspects[3], 0.45f, before);
        fitted.Weights(entropies, logMax, ProportionGrid.LogAspects[3], 0.45f, after);
        Assert.True(before[5] < 0.1f, string.Join(", ", before));
        Assert.True(after[5] > 0.5f, string.Join(", ", after));
        Assert.Equal(1.0, after.Sum(v => (double)v), 5);
    }

    [Fact]
    public void Coefficients_of_the_wrong_count_or_not_finite_are_refused()
    {
        Assert.Throws<InvalidDataException>(() => new HypothesisWeighting(new float[HypothesisWeighting.Count - 1]));
        var theta = new float[HypothesisWeighting.Count];
        theta[2] = float.NaN;
        Assert.Throws<InvalidDataException>(() => new HypothesisWeighting(theta));
    }
}
