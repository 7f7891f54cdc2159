namespace Quill.Classifier.Decoding;

/// <summary>
/// Merges the network's answers for the aspect hypotheses: score(c) = Σ_k w_k · π_c(k) · p_k(c), normalised, where the
/// weights w_k (<see cref="HypothesisWeighting"/>) favour confident answers and aspects near the estimated one, and
/// π_c(k) is the class's aspect prior.
/// </summary>
public static class HypothesisCombiner
{
    public static void Combine(ReadOnlySpan<float> probabilities, ReadOnlySpan<float> weights, int classCount,
        ClassProportionPrior prior, Span<float> scores)
    {
        var k = ProportionGrid.Count;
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

    /// <summary>The hypothesis of the largest weight (the first of equal ones).</summary>
    public static int Heaviest(ReadOnlySpan<float> weights)
    {
        var best = 0;
        for (var h = 1; h < ProportionGrid.Count; h++)
        {
            if (weights[h] > weights[best])
            {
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

    /// <summary>The log of the largest probability.</summary>
    public static float LogMax(ReadOnlySpan<float> p)
    {
        var max = 0f;
        foreach (var v in p)
        {
            max = MathF.Max(max, v);
        }
        return MathF.Log(MathF.Max(max, 1e-30f));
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
