namespace Quill.Classifier.Decoding;

/// <summary>
/// Numbers from which the drawing's true aspect ratio is estimated: the shape of the drawn ink in the stretched box
/// (<see cref="GeometricCount"/> values), the aspect the classes the network suspects usually have, and how sure the
/// network is under each aspect hypothesis (entropy and log of the top probability).
/// </summary>
public static class ProportionFeatures
{
    public const int GeometricCount = 14;
    public static int Count => GeometricCount + 1 + 2 * ProportionGrid.Count;

    /// <summary>
    /// With the network's flattened feature maps of the square hypothesis' image after them: how the convolutions see
    /// the stretched shapes (a squashed wheel, a stretched face) says much about the stretch.
    /// </summary>
    public static int WithImageCount => Count + Network.SketchNetwork.FlattenSize;

    /// <summary>The hypothesis whose feature maps join the features: aspect 1.</summary>
    public static int ImageHypothesis => ProportionGrid.Count / 2;

    /// <summary>The geometric part, from the decoded polyline and which segments are drawn.</summary>
    public static void ComputeGeometric(ReadOnlySpan<float> x, ReadOnlySpan<float> y, ReadOnlySpan<bool> drawn, float extentX, float extentY, Span<float> f)
    {
        var n = x.Length - 1;
        double sumAbsX = 0, sumAbsY = 0, sumSqX = 0, sumSqY = 0, total = 0, mx = 0, my = 0;
        Span<double> bins = stackalloc double[4];
        var jumps = 0;
        for (var i = 0; i < n; i++)
        {
            if (!drawn[i])
            {
                jumps++;
                continue;
            }
            double dx = x[i + 1] - x[i], dy = y[i + 1] - y[i];
            var len = Math.Sqrt(dx * dx + dy * dy);
            sumAbsX += Math.Abs(dx);
            sumAbsY += Math.Abs(dy);
            sumSqX += dx * dx;
            sumSqY += dy * dy;
            total += len;
            mx += len * 0.5 * (x[i] + x[i + 1]);
            my += len * 0.5 * (y[i] + y[i + 1]);
            var angle = Math.Atan2(Math.Abs(dy), Math.Abs(dx));
            bins[Math.Min(3, (int)(angle / (Math.PI / 8)))] += len;
        }
        double vx = 0, vy = 0;
        if (total > 0)
        {
            mx /= total;
            my /= total;
            for (var i = 0; i < n; i++)
            {
                if (!drawn[i])
                {
                    continue;
                }
                double dx = x[i + 1] - x[i], dy = y[i + 1] - y[i];
                var len = Math.Sqrt(dx * dx + dy * dy);
                var cx = 0.5 * (x[i] + x[i + 1]) - mx;
                var cy = 0.5 * (y[i] + y[i + 1]) - my;
                vx += len * cx * cx;
                vy += len * cy * cy;
            }
            vx /= total;
            vy /= total;
        }
        f[0] = (float)Math.Log((sumAbsX + 0.01) / (sumAbsY + 0.01));
        f[1] = (float)Math.Log((sumSqX + 1e-4) / (sumSqY + 1e-4));
        f[2] = (float)Math.Log((vx + 1e-4) / (vy + 1e-4));
        for (var b = 0; b < 4; b++)
        {
            f[3 + b] = total > 0 ? (float)(bins[b] / total) : 0f;
        }
        f[7] = MathF.Log(x.Length);
        f[8] = (float)Math.Log(total + 0.01);
        f[9] = n > 0 ? jumps / (float)n : 0f;
        f[10] = (float)mx;
        f[11] = (float)my;
        f[12] = extentX > 1e-6f ? 0f : 1f;
        f[13] = extentY > 1e-6f ? 0f : 1f;
    }

    /// <summary>
    /// The network-dependent part: the expected log aspect of the classes under the mean of the hypotheses'
    /// probabilities, then the entropy and the log of the top probability of each hypothesis.
    /// </summary>
    public static void ComputeFromHypotheses(ReadOnlySpan<float> probabilities, int classCount, ReadOnlySpan<float> entropies,
        ReadOnlySpan<float> classMeanLogAspect, Span<float> f)
    {
        var k = ProportionGrid.Count;
        double expected = 0;
        for (var h = 0; h < k; h++)
        {
            var p = probabilities.Slice(h * classCount, classCount);
            double e = 0;
            var max = 0f;
            for (var c = 0; c < classCount; c++)
            {
                e += p[c] * classMeanLogAspect[c];
                max = MathF.Max(max, p[c]);
            }
            expected += e / k;
            f[1 + h] = entropies[h];
            f[1 + k + h] = MathF.Log(max + 1e-9f);
        }
        f[0] = (float)expected;
    }
}
