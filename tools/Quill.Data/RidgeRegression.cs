namespace Quill.Data;

/// <summary>Ridge regression on standardised features, solved from the normal equations.</summary>
public static class RidgeRegression
{
    public sealed record Fit(float[] Mean, float[] Scale, float[] Coefficients, float Intercept, float Rmse, float RSquared);

    public static Fit Solve(float[] rows, float[] targets, int d, double lambda)
    {
        var n = targets.Length;
        var (mean, scale) = JumpTrainer.Standardisation(rows, n, d);
        var yMean = targets.Average(t => (double)t);
        var a = new double[d, d];
        var b = new double[d];
        var z = new double[d];
        for (var i = 0; i < n; i++)
        {
            for (var j = 0; j < d; j++)
            {
                z[j] = (rows[i * d + j] - mean[j]) * scale[j];
            }
            var y = targets[i] - yMean;
            for (var j = 0; j < d; j++)
            {
                b[j] += z[j] * y;
                if (z[j] == 0)
                {
                    continue;
                }
                for (var k = j; k < d; k++)
                {
                    a[j, k] += z[j] * z[k];
                }
            }
        }
        for (var j = 0; j < d; j++)
        {
            for (var k = 0; k < j; k++)
            {
                a[j, k] = a[k, j];
            }
        }
        for (var j = 0; j < d; j++)
        {
            a[j, j] += lambda;
        }
        var beta = SolveSymmetric(a, b, d);
        double sse = 0, sst = 0;
        for (var i = 0; i < n; i++)
        {
            var p = yMean;
            for (var j = 0; j < d; j++)
            {
                p += beta[j] * (rows[i * d + j] - mean[j]) * scale[j];
            }
            sse += (targets[i] - p) * (targets[i] - p);
            sst += (targets[i] - yMean) * (targets[i] - yMean);
        }
        return new Fit(mean, scale, beta.Select(v => (float)v).ToArray(), (float)yMean, (float)Math.Sqrt(sse / n),
            (float)(sst > 0 ? 1 - sse / sst : 0));
    }

    /// <summary>Gaussian elimination with partial pivoting (the system is small and well conditioned by the ridge).</summary>
    private static double[] SolveSymmetric(double[,] a, double[] b, int d)
    {
        var m = (double[,])a.Clone();
        var x = (double[])b.Clone();
        for (var c = 0; c < d; c++)
        {
            var pivot = c;
            for (var r = c + 1; r < d; r++)
            {
                if (Math.Abs(m[r, c]) > Math.Abs(m[pivot, c]))
                {
                    pivot = r;
                }
            }
            if (pivot != c)
            {
                for (var k = 0; k < d; k++)
                {
                    (m[c, k], m[pivot, k]) = (m[pivot, k], m[c, k]);
                }
                (x[c], x[pivot]) = (x[pivot], x[c]);
            }
            for (var r = c + 1; r < d; r++)
            {
                var f = m[r, c] / m[c, c];
                for (var k = c; k < d; k++)
                {
                    m[r, k] -= f * m[c, k];
                }
                x[r] -= f * x[c];
            }
        }
        for (var c = d - 1; c >= 0; c--)
        {
            for (var k = c + 1; k < d; k++)
            {
                x[c] -= m[c, k] * x[k];
            }
            x[c] /= m[c, c];
        }
        return x;
    }
}
