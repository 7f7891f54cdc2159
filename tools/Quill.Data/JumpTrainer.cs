using System.Numerics;
using System.Runtime.InteropServices;
using Quill.Classifier.Decoding;

namespace Quill.Data;

/// <summary>
/// Fits the <see cref="JumpScorer"/>: a tanh layer and a logistic output trained with Adam on mini-batches of
/// standardised segment inputs, in a fixed order drawn from a seeded generator (so a fit is repeatable).
/// </summary>
public static class JumpTrainer
{
    public sealed record Options(int Hidden = 32, int Epochs = 8, int BatchSize = 64, float LearningRate = 0.003f, int Seed = 1);

    /// <summary><paramref name="inputs"/> holds one row of <see cref="JumpScorer.InputCount"/> raw values per label.</summary>
    public static JumpScorer Train(float[] inputs, byte[] labels, Options o)
    {
        const int d = JumpScorer.InputCount;
        var n = labels.Length;
        var hidden = o.Hidden;
        if (hidden % Vector<float>.Count != 0)
        {
            throw new ArgumentException("the hidden size must be a multiple of the vector width");
        }
        var (mean, scale) = Standardisation(inputs, n, d);
        var x = new float[inputs.Length];
        for (var i = 0; i < n; i++)
        {
            for (var j = 0; j < d; j++)
            {
                x[i * d + j] = (inputs[i * d + j] - mean[j]) * scale[j];
            }
        }

        var random = new Random(o.Seed);
        // Parameters: W1 as [input, hidden] (a row per input, so updates run along the hidden units), b1, w2, b2.
        var w1 = new float[d * hidden];
        var b1 = new float[hidden];
        var w2 = new float[hidden];
        var limit1 = MathF.Sqrt(6f / (d + hidden));
        for (var i = 0; i < w1.Length; i++)
        {
            w1[i] = (float)(random.NextDouble() * 2 - 1) * limit1;
        }
        var limit2 = MathF.Sqrt(6f / (hidden + 1));
        for (var i = 0; i < hidden; i++)
        {
            w2[i] = (float)(random.NextDouble() * 2 - 1) * limit2;
        }
        var positives = labels.Count(l => l != 0);
        var b2 = MathF.Log((positives + 1f) / (n - positives + 1f));

        var adamW1 = new Adam(w1.Length);
        var adamB1 = new Adam(hidden);
        var adamW2 = new Adam(hidden);
        var adamB2 = new Adam(1);
        // Each mini-batch is split into a fixed number of chunks whose gradients are summed in chunk order, so the fit
        // is the same on every machine however many cores run it.
        var chunks = Enumerable.Range(0, Chunks).Select(_ => new Gradient(d, hidden)).ToArray();
        var total = new Gradient(d, hidden);
        var b2Box = new float[1];
        var order = Enumerable.Range(0, n).ToArray();

        for (var epoch = 0; epoch < o.Epochs; epoch++)
        {
            random.Shuffle(order);
            for (var start = 0; start < n; start += o.BatchSize)
            {
                var end = Math.Min(n, start + o.BatchSize);
                var per = (end - start + Chunks - 1) / Chunks;
                var bias2 = b2;
                Parallel.For(0, Chunks, c =>
                {
                    var g = chunks[c];
                    g.Clear();
                    var from = start + c * per;
                    var to = Math.Min(end, from + per);
                    for (var bi = from; bi < to; bi++)
                    {
                        g.Accumulate(x.AsSpan(order[bi] * d, d), labels[order[bi]], w1, b1, w2, bias2);
                    }
                });
                total.Clear();
                foreach (var g in chunks)
                {
                    total.Add(g);
                }
                var batch = end - start;
                adamW1.Step(w1, total.W1, batch, o.LearningRate);
                adamB1.Step(b1, total.B1, batch, o.LearningRate);
                adamW2.Step(w2, total.W2, batch, o.LearningRate);
                b2Box[0] = b2;
                adamB2.Step(b2Box, total.B2, batch, o.LearningRate);
                b2 = b2Box[0];
            }
        }

        var hiddenWeights = new float[hidden * d];
        for (var j = 0; j < d; j++)
        {
            for (var k = 0; k < hidden; k++)
            {
                hiddenWeights[k * d + j] = w1[j * hidden + k];
            }
        }
        return new JumpScorer(mean, scale, hiddenWeights, b1, w2, b2);
    }

    private const int Chunks = 4;

    /// <summary>Summed gradients of a part of a mini-batch, with the scratch of its forward pass.</summary>
    private sealed class Gradient(int d, int hidden)
    {
        public readonly float[] W1 = new float[d * hidden];
        public readonly float[] B1 = new float[hidden];
        public readonly float[] W2 = new float[hidden];
        public readonly float[] B2 = new float[1];
        private readonly float[] _h = new float[hidden];
        private readonly float[] _dh = new float[hidden];

        public void Clear()
        {
            Array.Clear(W1);
            Array.Clear(B1);
            Array.Clear(W2);
            B2[0] = 0f;
        }

        public void Add(Gradient g)
        {
            Sum(W1, g.W1);
            Sum(B1, g.B1);
            Sum(W2, g.W2);
            B2[0] += g.B2[0];
        }

        private static void Sum(float[] into, float[] from)
        {
            for (var i = 0; i < into.Length; i++)
            {
                into[i] += from[i];
            }
        }

        public void Accumulate(ReadOnlySpan<float> row, byte y, float[] w1, float[] b1, float[] w2, float b2)
        {
            var hv = MemoryMarshal.Cast<float, Vector<float>>(_h.AsSpan());
            var wv = MemoryMarshal.Cast<float, Vector<float>>(w1.AsSpan());
            var blocks = hv.Length;
            b1.CopyTo(_h, 0);
            for (var j = 0; j < row.Length; j++)
            {
                var a = new Vector<float>(row[j]);
                var w = wv.Slice(j * blocks, blocks);
                for (var v = 0; v < blocks; v++)
                {
                    hv[v] += a * w[v];
                }
            }
            var z = b2;
            var w2v = MemoryMarshal.Cast<float, Vector<float>>(w2.AsSpan());
            var zv = Vector<float>.Zero;
            for (var v = 0; v < blocks; v++)
            {
                hv[v] = Tanh(hv[v]);
                zv += w2v[v] * hv[v];
            }
            z += Vector.Sum(zv);
            var delta = 1f / (1f + MathF.Exp(-z)) - y;
            B2[0] += delta;
            for (var k = 0; k < _h.Length; k++)
            {
                W2[k] += delta * _h[k];
                _dh[k] = delta * w2[k] * (1f - _h[k] * _h[k]);
                B1[k] += _dh[k];
            }
            var dv = MemoryMarshal.Cast<float, Vector<float>>(_dh.AsSpan());
            var gv = MemoryMarshal.Cast<float, Vector<float>>(W1.AsSpan());
            for (var j = 0; j < row.Length; j++)
            {
                var a = new Vector<float>(row[j]);
                var g = gv.Slice(j * blocks, blocks);
                for (var v = 0; v < blocks; v++)
                {
                    g[v] += a * dv[v];
                }
            }
        }
    }

    /// <summary>tanh through one vector exponential: (1 − e^(−2x)) / (1 + e^(−2x)), the argument kept where e stays finite.</summary>
    private static Vector<float> Tanh(Vector<float> x)
    {
        var e = Vector.Exp(Vector.Min(Vector.Max(x, new Vector<float>(-15f)), new Vector<float>(15f)) * -2f);
        return (Vector<float>.One - e) / (Vector<float>.One + e);
    }

    public static (float[] Mean, float[] Scale) Standardisation(float[] rows, int n, int d)
    {
        var mean = new double[d];
        var sq = new double[d];
        for (var i = 0; i < n; i++)
        {
            for (var j = 0; j < d; j++)
            {
                var v = rows[i * d + j];
                mean[j] += v;
                sq[j] += (double)v * v;
            }
        }
        var m = new float[d];
        var s = new float[d];
        for (var j = 0; j < d; j++)
        {
            var mu = mean[j] / Math.Max(1, n);
            var variance = Math.Max(0, sq[j] / Math.Max(1, n) - mu * mu);
            m[j] = (float)mu;
            s[j] = (float)(1.0 / Math.Max(1e-3, Math.Sqrt(variance)));
        }
        return (m, s);
    }

    /// <summary>Area under the ROC curve of <paramref name="scores"/> for binary <paramref name="labels"/>.</summary>
    public static double Auc(IReadOnlyList<float> scores, IReadOnlyList<byte> labels)
    {
        var order = Enumerable.Range(0, scores.Count).OrderBy(i => scores[i]).ToArray();
        double rankSum = 0;
        long positives = 0;
        var i0 = 0;
        while (i0 < order.Length)
        {
            var i1 = i0;
            while (i1 + 1 < order.Length && scores[order[i1 + 1]] == scores[order[i0]])
            {
                i1++;
            }
            var rank = (i0 + i1) / 2.0 + 1;
            for (var i = i0; i <= i1; i++)
            {
                if (labels[order[i]] != 0)
                {
                    rankSum += rank;
                    positives++;
                }
            }
            i0 = i1 + 1;
        }
        var negatives = order.Length - positives;
        return positives == 0 || negatives == 0 ? double.NaN : (rankSum - positives * (positives + 1) / 2.0) / (positives * (double)negatives);
    }
}
