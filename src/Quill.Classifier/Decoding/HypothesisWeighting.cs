namespace Quill.Classifier.Decoding;

/// <summary>
/// How much each aspect hypothesis counts in the combination: ln w_k = θ · f_k, with the features f_k of hypothesis k its
/// answer's entropy H_k, its largest probability (log), the distance d_k = (ln a_k − μ) / σ of its aspect from the
/// estimate (squared and plain) and one indicator per hypothesis. <see cref="Classic"/> is the hand-set exp(−H) ·
/// exp(−d² / 2); a fitted θ also learns how far to trust the estimate and a confident answer, and which aspects the
/// network reads best.
/// </summary>
public sealed class HypothesisWeighting
{
    public const int Count = 4 + 7;

    public float[] Theta { get; }

    public HypothesisWeighting(float[] theta)
    {
        if (theta.Length != Count || ProportionGrid.Count != 7)
        {
            throw new InvalidDataException($"the hypothesis weighting needs {Count} coefficients, got {theta.Length}");
        }
        if (theta.Any(t => !float.IsFinite(t)))
        {
            throw new InvalidDataException("the hypothesis weighting's coefficients must be finite numbers");
        }
        Theta = theta;
    }

    /// <summary>The hand-set weighting exp(−β·H) · exp(−d² / 2).</summary>
    public static HypothesisWeighting Classic(float entropyWeight = 1f)
    {
        var theta = new float[Count];
        theta[0] = -entropyWeight;
        theta[2] = -0.5f;
        return new HypothesisWeighting(theta);
    }

    /// <summary>The features of hypothesis <paramref name="k"/> into <paramref name="features"/>.</summary>
    public static void Features(int k, float entropy, float logMax, float mu, float sigma, Span<float> features)
    {
        var d = (ProportionGrid.LogAspects[k] - mu) / sigma;
        features[0] = entropy;
        features[1] = logMax;
        features[2] = d * d;
        features[3] = d;
        features.Slice(4, 7).Clear();
        features[4 + k] = 1f;
    }

    /// <summary>The weights of the hypotheses, scaled to sum to 1.</summary>
    public void Weights(ReadOnlySpan<float> entropies, ReadOnlySpan<float> logMax, float mu, float sigma, Span<float> weights)
    {
        Span<float> f = stackalloc float[Count];
        var k = ProportionGrid.Count;
        var max = float.NegativeInfinity;
        for (var h = 0; h < k; h++)
        {
            Features(h, entropies[h], logMax[h], mu, sigma, f);
            var z = 0f;
            for (var j = 0; j < Count; j++)
            {
                z += Theta[j] * f[j];
            }
            weights[h] = z;
            max = MathF.Max(max, z);
        }
        var total = 0f;
        for (var h = 0; h < k; h++)
        {
            weights[h] = MathF.Exp(weights[h] - max);
            total += weights[h];
        }
        for (var h = 0; h < k; h++)
        {
            weights[h] /= total;
        }
    }
}
