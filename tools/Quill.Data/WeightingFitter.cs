using Quill.Classifier.Decoding;

namespace Quill.Data;

/// <summary>
/// Fits a <see cref="HypothesisWeighting"/> by maximum likelihood of the true class under the combination
/// Σ_k w_k · π_c(k) · p_k(c) / Σ_k w_k · Z_k (Z_k = Σ_c π_c(k) · p_k(c)): per request only the seven hypotheses'
/// features, π_y(k) · p_k(y) and Z_k are needed. Full-batch Adam from the hand-set weighting, summed in a fixed order.
/// </summary>
public static class WeightingFitter
{
    /// <summary>One request's hypotheses: features [k, <see cref="HypothesisWeighting.Count"/>], true-class terms and normalisers.</summary>
    public sealed record Row(float[] Features, float[] TrueClass, float[] Normaliser);

    public static HypothesisWeighting Fit(IReadOnlyList<Row> rows, int iterations = 300, double learningRate = 0.02, double ridge = 1e-3)
    {
        const int d = HypothesisWeighting.Count;
        var k = Classifier.Decoding.ProportionGrid.Count;
        var theta = HypothesisWeighting.Classic().Theta.Select(t => (double)t).ToArray();
        var start = (double[])theta.Clone();
        var m = new double[d];
        var v = new double[d];
        var z = new double[k];
        for (var t = 1; t <= iterations; t++)
        {
            var grad = new double[d];
            foreach (var row in rows)
            {
                var max = double.NegativeInfinity;
                for (var h = 0; h < k; h++)
                {
                    var s = 0.0;
                    for (var j = 0; j < d; j++)
                    {
                        s += theta[j] * row.Features[h * d + j];
                    }
                    z[h] = s;
                    max = Math.Max(max, s);
                }
                double a = 0, n = 0;
                for (var h = 0; h < k; h++)
                {
                    z[h] = Math.Exp(z[h] - max);
                    a += z[h] * row.TrueClass[h];
                    n += z[h] * row.Normaliser[h];
                }
                if (a <= 0 || n <= 0)
                {
                    continue;
                }
                // d/dθ of −ln Σ w·A + ln Σ w·Z: the features averaged by the normaliser's shares minus by the true class's.
                for (var h = 0; h < k; h++)
                {
                    var share = z[h] * row.Normaliser[h] / n - z[h] * row.TrueClass[h] / a;
                    for (var j = 0; j < d; j++)
                    {
                        grad[j] += share * row.Features[h * d + j];
                    }
                }
            }
            const double beta1 = 0.9, beta2 = 0.999, epsilon = 1e-8;
            var c1 = 1 - Math.Pow(beta1, t);
            var c2 = 1 - Math.Pow(beta2, t);
            for (var j = 0; j < d; j++)
            {
                var g = grad[j] / Math.Max(1, rows.Count) + ridge * (theta[j] - start[j]);
                m[j] = beta1 * m[j] + (1 - beta1) * g;
                v[j] = beta2 * v[j] + (1 - beta2) * g * g;
                theta[j] -= learningRate * (m[j] / c1) / (Math.Sqrt(v[j] / c2) + epsilon);
            }
        }
        return new HypothesisWeighting(theta.Select(x => (float)x).ToArray());
    }

    /// <summary>The row of the request the classifier has just classified, for true class <paramref name="label"/>.</summary>
    public static Row RowOf(Quill.Classifier.SketchClassifier classifier, ClassProportionPrior prior, int label)
    {
        const int d = HypothesisWeighting.Count;
        var k = Classifier.Decoding.ProportionGrid.Count;
        var classes = classifier.ClassCount;
        var features = new float[k * d];
        var trueClass = new float[k];
        var normaliser = new float[k];
        var (mu, sigma) = classifier.LastAspectEstimate;
        var p = classifier.HypothesisProbabilities;
        for (var h = 0; h < k; h++)
        {
            HypothesisWeighting.Features(h, classifier.Entropies[h], classifier.LogMaxima[h], mu, sigma, features.AsSpan(h * d, d));
            double zk = 0;
            for (var c = 0; c < classes; c++)
            {
                zk += prior.Table[c * k + h] * p[h * classes + c];
            }
            normaliser[h] = (float)zk;
            trueClass[h] = prior.Table[label * k + h] * p[h * classes + label];
        }
        return new Row(features, trueClass, normaliser);
    }
}
