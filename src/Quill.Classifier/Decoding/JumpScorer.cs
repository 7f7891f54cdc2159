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
    }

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
        for (var i = 0; i < n; i++)
        {
            BuildInput(features, n, i, input);
            probabilities[i] = ScoreInput(input);
        }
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
