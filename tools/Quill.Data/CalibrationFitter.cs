using Quill.Classifier.Decoding;

namespace Quill.Data;

/// <summary>
/// Fits a <see cref="ClassCalibration"/> by maximum likelihood: the exponent and one bias per class that make the
/// corrected scores of the training requests give their true class the highest probability, with a ridge penalty on
/// the biases. Full-batch Adam; the sums run over fixed chunks in a fixed order, so a fit is the same on every machine.
/// </summary>
public static class CalibrationFitter
{
    private const int Chunks = 16;

    /// <summary><paramref name="logScores"/> holds one row of <paramref name="classCount"/> log scores per label.</summary>
    public static ClassCalibration Fit(float[] logScores, int[] labels, int classCount, double lambda, int iterations = 150,
        double learningRate = 0.05)
    {
        var n = labels.Length;
        var bias = new double[classCount];
        var alpha = 1.0;
        var mBias = new double[classCount];
        var vBias = new double[classCount];
        double mAlpha = 0, vAlpha = 0;
        var chunkBias = new double[Chunks][];
        var chunkAlpha = new double[Chunks];
        for (var c = 0; c < Chunks; c++)
        {
            chunkBias[c] = new double[classCount];
        }
        var per = (n + Chunks - 1) / Chunks;
        for (var t = 1; t <= iterations; t++)
        {
            Parallel.For(0, Chunks, chunk =>
            {
                var g = chunkBias[chunk];
                Array.Clear(g);
                double ga = 0;
                var z = new double[classCount];
                for (var i = chunk * per; i < Math.Min(n, (chunk + 1) * per); i++)
                {
                    var row = logScores.AsSpan(i * classCount, classCount);
                    var max = double.NegativeInfinity;
                    for (var c = 0; c < classCount; c++)
                    {
                        z[c] = alpha * row[c] + bias[c];
                        max = Math.Max(max, z[c]);
                    }
                    double total = 0;
                    for (var c = 0; c < classCount; c++)
                    {
                        z[c] = Math.Exp(z[c] - max);
                        total += z[c];
                    }
                    double expected = 0;
                    for (var c = 0; c < classCount; c++)
                    {
                        var q = z[c] / total;
                        g[c] += q;
                        expected += q * row[c];
                    }
                    g[labels[i]] -= 1;
                    ga += expected - row[labels[i]];
                }
                chunkAlpha[chunk] = ga;
            });
            double gradAlpha = 0;
            var gradBias = new double[classCount];
            for (var chunk = 0; chunk < Chunks; chunk++)
            {
                gradAlpha += chunkAlpha[chunk];
                for (var c = 0; c < classCount; c++)
                {
                    gradBias[c] += chunkBias[chunk][c];
                }
            }
            gradAlpha /= n;
            const double beta1 = 0.9, beta2 = 0.999, epsilon = 1e-8;
            var c1 = 1 - Math.Pow(beta1, t);
            var c2 = 1 - Math.Pow(beta2, t);
            for (var c = 0; c < classCount; c++)
            {
                var g = gradBias[c] / n + lambda * bias[c];
                mBias[c] = beta1 * mBias[c] + (1 - beta1) * g;
                vBias[c] = beta2 * vBias[c] + (1 - beta2) * g * g;
                bias[c] -= learningRate * (mBias[c] / c1) / (Math.Sqrt(vBias[c] / c2) + epsilon);
            }
            mAlpha = beta1 * mAlpha + (1 - beta1) * gradAlpha;
            vAlpha = beta2 * vAlpha + (1 - beta2) * gradAlpha * gradAlpha;
            alpha = Math.Max(0.05, alpha - learningRate * (mAlpha / c1) / (Math.Sqrt(vAlpha / c2) + epsilon));
        }
        return new ClassCalibration((float)alpha, bias.Select(b => (float)b).ToArray());
    }
}
