using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quill.Classifier.Network;

/// <summary>
/// Runs the forward pass of a <see cref="SketchNetwork"/> with buffers of its own (one runner per thread). Every
/// activation map is kept with a one-pixel zero border, so the "same" convolutions need no bounds tests; inputs that are 0
/// (most of the image and many ReLU outputs) are skipped. Allocates nothing after construction.
/// </summary>
public sealed class NetworkRunner
{
    private readonly SketchNetwork _net;

    // Padded maps: 30×30×1, 30×30×16 (twice), 16×16×16, 16×16×32 (twice), 9×9×32, 9×9×64 (twice).
    private readonly float[] _input = new float[30 * 30];
    private readonly float[] _c1 = new float[30 * 30 * 16];
    private readonly float[] _c2 = new float[30 * 30 * 16];
    private readonly float[] _p1 = new float[16 * 16 * 16];
    private readonly float[] _c3 = new float[16 * 16 * 32];
    private readonly float[] _c4 = new float[16 * 16 * 32];
    private readonly float[] _p2 = new float[9 * 9 * 32];
    private readonly float[] _c5 = new float[9 * 9 * 64];
    private readonly float[] _c6 = new float[9 * 9 * 64];
    private readonly float[] _flat = new float[SketchNetwork.FlattenSize];
    private readonly float[] _hidden = new float[SketchNetwork.HiddenSize];
    private readonly float[] _logits;

    public NetworkRunner(SketchNetwork network)
    {
        _net = network;
        _logits = new float[network.PaddedClassCount];
        foreach (var c in SketchNetwork.ConvChannels)
        {
            if (c % Vector<float>.Count != 0)
            {
                throw new PlatformNotSupportedException($"vector width {Vector<float>.Count} does not divide {c} channels");
            }
        }
    }

    public SketchNetwork Network => _net;

    /// <summary>Class probabilities (softmax) of a 28×28 image, row by row from the top, ink 1 on 0.</summary>
    public void Run(ReadOnlySpan<float> image, Span<float> probabilities)
    {
        if (image.Length < SketchNetwork.PixelCount)
        {
            throw new ArgumentException("the image needs 28×28 values", nameof(image));
        }
        if (probabilities.Length < _net.ClassCount)
        {
            throw new ArgumentException($"the result needs {_net.ClassCount} values", nameof(probabilities));
        }
        for (var y = 0; y < 28; y++)
        {
            image.Slice(y * 28, 28).CopyTo(_input.AsSpan((y + 1) * 30 + 1, 28));
        }

        Convolve(_input, 28, 1, 0, _c1);
        Convolve(_c1, 28, 16, 1, _c2);
        Pool(_c2, 28, 16, _p1, 14, padded: true);
        Convolve(_p1, 14, 16, 2, _c3);
        Convolve(_c3, 14, 32, 3, _c4);
        Pool(_c4, 14, 32, _p2, 7, padded: true);
        Convolve(_p2, 7, 32, 4, _c5);
        Convolve(_c5, 7, 64, 5, _c6);
        Pool(_c6, 7, 64, _flat, 3, padded: false);

        Dense(_flat, _net.Dense1Weights, _net.Dense1Bias, SketchNetwork.HiddenSize, _hidden);
        for (var i = 0; i < _hidden.Length; i++)
        {
            _hidden[i] = MathF.Tanh(_hidden[i]);
        }
        Dense(_hidden, _net.Dense2Weights, _net.Dense2Bias, _net.PaddedClassCount, _logits);
        Softmax(_logits.AsSpan(0, _net.ClassCount), probabilities[.._net.ClassCount]);
    }

    /// <summary>3×3 "same" convolution with ReLU from a padded map of size×size×cin into the interior of a padded map.</summary>
    private void Convolve(float[] input, int size, int cin, int layer, float[] output)
    {
        var cout = SketchNetwork.ConvChannels[layer];
        var lanes = Vector<float>.Count;
        var blocks = cout / lanes;
        var kernel = MemoryMarshal.Cast<float, Vector<float>>(_net.ConvKernels[layer].AsSpan());
        var bias = MemoryMarshal.Cast<float, Vector<float>>(_net.ConvBiases[layer].AsSpan());
        var outVectors = MemoryMarshal.Cast<float, Vector<float>>(output.AsSpan());
        var stride = size + 2;
        Span<Vector<float>> acc = stackalloc Vector<float>[blocks];
        ref var inRef = ref MemoryMarshal.GetArrayDataReference(input);

        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                bias.CopyTo(acc);
                for (var ky = 0; ky < 3; ky++)
                {
                    for (var kx = 0; kx < 3; kx++)
                    {
                        var inBase = ((y + ky) * stride + x + kx) * cin;
                        var kBase = (ky * 3 + kx) * cin;
                        for (var ci = 0; ci < cin; ci++)
                        {
                            var a = Unsafe.Add(ref inRef, inBase + ci);
                            if (a == 0f)
                            {
                                continue;
                            }
                            var av = new Vector<float>(a);
                            var w = kernel.Slice((kBase + ci) * blocks, blocks);
                            for (var b = 0; b < blocks; b++)
                            {
                                acc[b] = Vector.FusedMultiplyAdd(av, w[b], acc[b]);
                            }
                        }
                    }
                }
                var outBase = ((y + 1) * stride + x + 1) * cout / lanes;
                for (var b = 0; b < blocks; b++)
                {
                    outVectors[outBase + b] = Vector.Max(acc[b], Vector<float>.Zero);
                }
            }
        }
    }

    /// <summary>2×2 max pooling ("valid") of a padded size×size×c map into a padded (or, for the last, plain) map.</summary>
    internal static void Pool(float[] input, int size, int channels, Span<float> output, int outSize, bool padded)
    {
        var lanes = Vector<float>.Count;
        var blocks = channels / lanes;
        var src = MemoryMarshal.Cast<float, Vector<float>>(input.AsSpan());
        var dst = MemoryMarshal.Cast<float, Vector<float>>(output);
        var inStride = size + 2;
        var outStride = padded ? outSize + 2 : outSize;
        var offset = padded ? 1 : 0;
        for (var y = 0; y < outSize; y++)
        {
            for (var x = 0; x < outSize; x++)
            {
                var a = ((2 * y + 1) * inStride + 2 * x + 1) * blocks;
                var c = a + inStride * blocks;
                var o = ((y + offset) * outStride + x + offset) * blocks;
                for (var b = 0; b < blocks; b++)
                {
                    dst[o + b] = Vector.Max(Vector.Max(src[a + b], src[a + blocks + b]), Vector.Max(src[c + b], src[c + blocks + b]));
                }
            }
        }
    }

    private static void Dense(float[] input, float[] weights, float[] bias, int outCount, float[] output)
    {
        var acc = MemoryMarshal.Cast<float, Vector<float>>(output.AsSpan(0, outCount));
        var w = MemoryMarshal.Cast<float, Vector<float>>(weights.AsSpan());
        MemoryMarshal.Cast<float, Vector<float>>(bias.AsSpan(0, outCount)).CopyTo(acc);
        var blocks = acc.Length;
        for (var i = 0; i < input.Length; i++)
        {
            var a = input[i];
            if (a == 0f)
            {
                continue;
            }
            var av = new Vector<float>(a);
            var row = w.Slice(i * blocks, blocks);
            for (var b = 0; b < blocks; b++)
            {
                acc[b] = Vector.FusedMultiplyAdd(av, row[b], acc[b]);
            }
        }
    }

    internal static void Softmax(ReadOnlySpan<float> logits, Span<float> probabilities)
    {
        var max = float.NegativeInfinity;
        foreach (var v in logits)
        {
            max = MathF.Max(max, v);
        }
        var sum = 0.0;
        for (var i = 0; i < logits.Length; i++)
        {
            var e = MathF.Exp(logits[i] - max);
            probabilities[i] = e;
            sum += e;
        }
        var scale = (float)(1.0 / sum);
        for (var i = 0; i < logits.Length; i++)
        {
            probabilities[i] *= scale;
        }
    }
}
