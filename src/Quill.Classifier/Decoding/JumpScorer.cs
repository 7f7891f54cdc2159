using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Quill.Classifier.Decoding;

/// <summary>
/// A small network (one tanh layer) that gives each decoded segment the probability of being a pen-up jump rather
/// than drawn ink. Its input is the segment's own <see cref="SegmentFeatures"/>, those of its <see cref="Context"/>
/// neighbours on each side and a flag per missing neighbour, standardised with the training set's mean and spread.
/// </summary>
public sealed class JumpScorer
{
    /// <summary>Neighbours seen on each side.</summary>
    public const int Context = 1;
    private const int Neighbours = 2 * Context;
    public const int InputCount = (Neighbours + 1) * SegmentFeatures.Count + Neighbours;

    public float[] Mean { get; }
    public float[] Scale { get; }

    /// <summary>Hidden weights [hidden, input].</summary>
    public float[] HiddenWeights { get; }
    public float[] HiddenBias { get; }
    public float[] OutputWeights { get; }
    public float OutputBias { get; }
    public int HiddenCount => HiddenBias.Length;

    public JumpScorer(float[] mean, float[] scale, float[] hiddenWeights, float[] hiddenBias, float[] outputWeights, float outputBias)
    {
        if (mean.Length != InputCount || scale.Length != InputCount)
        {
            throw new InvalidDataException($"the jump scorer needs {InputCount} input statistics");
        }
        if (hiddenWeights.Length != hiddenBias.Length * InputCount || outputWeights.Length != hiddenBias.Length)
        {
            throw new InvalidDataException("the jump scorer's layer sizes do not agree");
        }
        Mean = mean;
        Scale = scale;
        HiddenWeights = hiddenWeights;
        HiddenBias = hiddenBias;
        OutputWeights = outputWeights;
        OutputBias = outputBias;
        var hidden = hiddenBias.Length;
        if (hidden % Vector256<float>.Count == 0)
        {
            _byInput = new float[InputCount * hidden];
            for (var h = 0; h < hidden; h++)
            {
                for (var j = 0; j < InputCount; j++)
                {
                    _byInput[j * hidden + h] = hiddenWeights[h * InputCount + j];
                }
            }
        }
    }

    /// <summary>The hidden weights by input ([input, hidden]), so eight hidden units sum at once; null when that does not divide.</summary>
    private readonly float[]? _byInput;

    /// <summary>Builds the raw (unstandardised) input of segment <paramref name="i"/> of <paramref name="n"/>.</summary>
    public static void BuildInput(ReadOnlySpan<float> features, int n, int i, Span<float> input)
    {
        const int c = SegmentFeatures.Count;
        // The segment itself, then its neighbours nearest first (before, after), then a flag per missing neighbour.
        features.Slice(i * c, c).CopyTo(input);
        var slot = 1;
        for (var d = 1; d <= Context; d++)
        {
            foreach (var j in (ReadOnlySpan<int>)[i - d, i + d])
            {
                var present = j >= 0 && j < n;
                if (present)
                {
                    features.Slice(j * c, c).CopyTo(input.Slice(slot * c, c));
                }
                else
                {
                    input.Slice(slot * c, c).Clear();
                }
                input[Neighbours * c + c + slot - 1] = present ? 0f : 1f;
                slot++;
            }
        }
    }

    /// <summary>Jump probability of every one of the <paramref name="n"/> segments.</summary>
    public void Score(ReadOnlySpan<float> features, int n, Span<float> probabilities)
    {
        Span<float> input = stackalloc float[InputCount];
        Span<float> sums = stackalloc float[_byInput != null ? HiddenCount : 0];
        for (var i = 0; i < n; i++)
        {
            BuildInput(features, n, i, input);
            probabilities[i] = _byInput != null ? ScoreByInput(input, sums) : ScoreInput(input);
        }
    }

    /// <summary>
    /// <see cref="ScoreInput"/> with eight hidden units summed at once: each unit still adds its products one input after
    /// the other, multiplied and added apart, so the probability is the same to the bit.
    /// </summary>
    private float ScoreByInput(ReadOnlySpan<float> rawInput, Span<float> sums)
    {
        var hidden = HiddenCount;
        var w = MemoryMarshal.Cast<float, Vector256<float>>(_byInput.AsSpan());
        var acc = MemoryMarshal.Cast<float, Vector256<float>>(sums);
        MemoryMarshal.Cast<float, Vector256<float>>(HiddenBias.AsSpan()).CopyTo(acc);
        var blocks = acc.Length;
        for (var j = 0; j < InputCount; j++)
        {
            var x = Vector256.Create((rawInput[j] - Mean[j]) * Scale[j]);
            var row = w.Slice(j * blocks, blocks);
            for (var b = 0; b < blocks; b++)
            {
                acc[b] = acc[b] + Vector256.Multiply(row[b], x);
            }
        }
        var z = OutputBias;
        for (var h = 0; h < hidden; h++)
        {
            z += OutputWeights[h] * MathF.Tanh(sums[h]);
        }
        return 1f / (1f + MathF.Exp(-z));
    }

    /// <summary>Probability for one raw input vector.</summary>
    public float ScoreInput(ReadOnlySpan<float> rawInput)
    {
        Span<float> x = stackalloc float[InputCount];
        for (var j = 0; j < InputCount; j++)
        {
            x[j] = (rawInput[j] - Mean[j]) * Scale[j];
        }
        var z = OutputBias;
        for (var h = 0; h < HiddenBias.Length; h++)
        {
            var row = HiddenWeights.AsSpan(h * InputCount, InputCount);
            var a = HiddenBias[h];
            for (var j = 0; j < InputCount; j++)
            {
                a += row[j] * x[j];
            }
            z += OutputWeights[h] * MathF.Tanh(a);
        }
        return 1f / (1f + MathF.Exp(-z));
    }
}
