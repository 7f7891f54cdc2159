namespace Quill.Classifier.Decoding;

/// <summary>
/// A last correction of the combined scores, fitted on the requests the game makes after every stroke: score(c) ∝
/// combined(c)^<see cref="Exponent"/> · exp(<see cref="Bias"/>[c]). The exponent sharpens or flattens the combination;
/// the biases lower the classes the decoded requests suggest too often (a half-drawn picture looks like a line or a
/// squiggle) and raise those they hide.
/// </summary>
public sealed class ClassCalibration
{
    public float Exponent { get; }
    public float[] Bias { get; }

    public ClassCalibration(float exponent, float[] bias)
    {
        if (!(exponent > 0f) || !float.IsFinite(exponent))
        {
            throw new InvalidDataException("the class calibration's exponent must be positive");
        }
        Exponent = exponent;
        Bias = bias;
    }

    /// <summary>Corrects <paramref name="scores"/> (summing to 1) in place; they sum to 1 again.</summary>
    public void Apply(Span<float> scores)
    {
        var max = float.NegativeInfinity;
        for (var c = 0; c < scores.Length; c++)
        {
            var z = Exponent * MathF.Log(MathF.Max(scores[c], 1e-30f)) + Bias[c];
            scores[c] = z;
            max = MathF.Max(max, z);
        }
        double total = 0;
        for (var c = 0; c < scores.Length; c++)
        {
            var e = MathF.Exp(scores[c] - max);
            scores[c] = e;
            total += e;
        }
        var scale = (float)(1.0 / total);
        for (var c = 0; c < scores.Length; c++)
        {
            scores[c] *= scale;
        }
    }
}
