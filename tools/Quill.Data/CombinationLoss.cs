namespace Quill.Data;

/// <summary>
/// The cross-entropy against a target of a request's combined scores, S_c = Σ_k a_kc · p_k(c) with a_kc = w_k · π_c(k)
/// (hypothesis weight times the class's aspect prior), normalised over the classes, and its gradient at every
/// hypothesis' output sums (before the softmax).
/// </summary>
public static class CombinationLoss
{
    /// <param name="probabilities">The network's answer per hypothesis taken, [hypothesis, class].</param>
    /// <param name="weights">Each hypothesis' weight in the combination.</param>
    /// <param name="hypotheses">Each hypothesis' aspect cell, for the prior.</param>
    /// <param name="prior">The class aspect prior, [class, aspect cell].</param>
    /// <param name="dLogits">Receives the gradient, [hypothesis, class].</param>
    /// <param name="sums">Scratch of one value per class.</param>
    public static double Compute(ReadOnlySpan<float> probabilities, ReadOnlySpan<float> weights, ReadOnlySpan<int> hypotheses,
        ReadOnlySpan<float> prior, ReadOnlySpan<float> target, Span<float> dLogits, Span<float> sums)
    {
        var classes = target.Length;
        var cells = prior.Length / classes;
        sums[..classes].Clear();
        for (var j = 0; j < weights.Length; j++)
        {
            var p = probabilities.Slice(j * classes, classes);
            for (var c = 0; c < classes; c++)
            {
                sums[c] += weights[j] * prior[c * cells + hypotheses[j]] * p[c];
            }
        }
        double z = 0, loss = 0;
        for (var c = 0; c < classes; c++)
        {
            z += sums[c];
        }
        for (var c = 0; c < classes; c++)
        {
            if (target[c] > 0f)
            {
                loss -= target[c] * Math.Log(Math.Max(sums[c] / z, 1e-30));
            }
        }
        // L = −Σ t_c ln S_c + ln Z, so dL/dp_kc = a_kc (1/Z − t_c/S_c); then through each hypothesis' softmax.
        var invZ = (float)(1 / z);
        for (var j = 0; j < weights.Length; j++)
        {
            var p = probabilities.Slice(j * classes, classes);
            var d = dLogits.Slice(j * classes, classes);
            var dot = 0f;
            for (var c = 0; c < classes; c++)
            {
                var a = weights[j] * prior[c * cells + hypotheses[j]];
                d[c] = a * (invZ - (target[c] > 0f ? target[c] / MathF.Max(sums[c], 1e-30f) : 0f));
                dot += p[c] * d[c];
            }
            for (var c = 0; c < classes; c++)
            {
                d[c] = p[c] * (d[c] - dot);
            }
        }
        return loss;
    }
}
