namespace Quill.Classifier.Decoding;

/// <summary>
/// Merges the network's answers for the aspect hypotheses: score(c) = Σ_k w_k · π_c(k) · p_k(c), normalised, where
/// w_k = exp(−H(p_k)) · exp(−(ln a_k − μ)² / 2σ²) favours confident answers and aspects near the estimated one, and
/// π_c(k) is the class's aspect prior.
/// </summary>
public static class HypothesisCombiner
{
    public static void Combine(ReadOnlySpan<float> probabilities, ReadOnlySpan<float> entropies, int classCount,
        ClassProportionPrior prior, float mu, float sigma, Span<float> scores, float entropyWeight = 1f)
    {
        var k = ProportionGrid.Count;
        Span<float> weights = stackalloc float[k];
        for (var h = 0; h < k; h++)
        {
            var d = ProportionGrid.LogAspects[h] - mu;
            weights[h] = MathF.Exp(-entropyWeight * entropies[h]) * MathF.Exp(-d * d / (2f * sigma * sigma));
        }
        var table = prior.Table;
        double total = 0;
        for (var c = 0; c < classCount; c++)
        {
            var s = 0f;
            var row = c * k;
            for (var h = 0; h < k; h++)
            {
                s += weights[h] * table[row + h] * probabilities[h * classCount + c];
            }
            scores[c] = s;
            total += s;
        }
        Normalise(scores[..classCount], total);
    }

    /// <summary>The hypothesis of the largest weight w_k (the first of equal ones).</summary>
    public static int Heaviest(ReadOnlySpan<float> entropies, float mu, float sigma, float entropyWeight = 1f)
    {
        var best = 0;
        var bestLog = float.NegativeInfinity;
        for (var h = 0; h < ProportionGrid.Count; h++)
        {
            var d = ProportionGrid.LogAspects[h] - mu;
            var log = -entropyWeight * entropies[h] - d * d / (2f * sigma * sigma);
            if (log > bestLog)
            {
                bestLog = log;
                best = h;
            }
        }
        return best;
    }

    /// <summary>The plain mean of the hypotheses (used before any part is fitted).</summary>
    public static void Mean(ReadOnlySpan<float> probabilities, int classCount, Span<float> scores)
    {
        var k = ProportionGrid.Count;
        for (var c = 0; c < classCount; c++)
        {
            var s = 0f;
            for (var h = 0; h < k; h++)
            {
                s += probabilities[h * classCount + c];
            }
            scores[c] = s / k;
        }
    }

    public static float Entropy(ReadOnlySpan<float> p)
    {
        double h = 0;
        foreach (var v in p)
        {
            if (v > 0f)
            {
                h -= v * Math.Log(v);
            }
        }
        return (float)h;
    }

    private static void Normalise(Span<float> scores, double total)
    {
        if (total <= 0 || !double.IsFinite(total))
        {
            scores.Fill(1f / scores.Length);
            return;
        }
        var scale = (float)(1.0 / total);
        for (var i = 0; i < scores.Length; i++)
        {
            scores[i] *= scale;
        }
    }
}
