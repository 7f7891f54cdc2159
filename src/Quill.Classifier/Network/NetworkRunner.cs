using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Quill.Classifier.Network;

/// <summary>
/// The forward pass of a <see cref="SketchNetwork"/> over a batch of images, with buffers of its own (one runner per
/// thread; nothing allocated after construction). Every activation map is kept with a one-pixel zero border, so the
/// "same" convolutions need no bounds tests, and inputs that are 0 (most of the image and many ReLU outputs) add nothing.
/// Two sets of kernels walk the same layers and add the same products in the same order, so they give the same
/// probabilities bit for bit:
/// the quick one (<see cref="IsQuickSupported"/>, 256-bit vectors) lists each map's non-zero values once and sums every
/// output pixel's 3×3 window from that list in registers, and runs eight images at a time through each row of dense
/// weights, so the 1.9 MB of them are read once per eight images; the plain one (<see cref="Plain"/>) goes pixel by
/// pixel and image by image, and serves as the reference the quick one is checked against.
/// </summary>
public sealed class NetworkRunner
{
    /// <summary>Images per dense pass of the quick kernels; a batch larger than this is run in several.</summary>
    public const int DenseRows = 8;

    private const int Lanes = 8;

    private readonly SketchNetwork _net;
    private readonly int _capacity;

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
    private readonly float[] _flat;
    private readonly float[] _hidden;
    private readonly float[] _logits;

    // The quick convolutions' list of non-zero values, and the dense layers' inputs that are non-zero in some image.
    private readonly int[] _starts = new int[30 * 30 + 1];
    private readonly int[] _rows = new int[30 * 30 * 16];
    private readonly float[] _inks = new float[30 * 30 * 16];
    private readonly int[] _active = new int[SketchNetwork.FlattenSize + SketchNetwork.HiddenSize];
    private bool _plain;

    /// <param name="capacity">The most images one <see cref="Run(ReadOnlySpan{float}, int, Span{float})"/> takes.</param>
    public NetworkRunner(SketchNetwork network, int capacity = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        foreach (var c in SketchNetwork.ConvChannels)
        {
            if (c % Vector<float>.Count != 0)
            {
                throw new PlatformNotSupportedException($"vector width {Vector<float>.Count} does not divide {c} channels");
            }
        }
        _net = network;
        _capacity = capacity;
        var rows = (capacity + DenseRows - 1) / DenseRows * DenseRows;
        _flat = new float[rows * SketchNetwork.FlattenSize];
        _hidden = new float[rows * SketchNetwork.HiddenSize];
        _logits = new float[rows * network.PaddedClassCount];
        _plain = !IsQuickSupported;
    }

    /// <summary>Whether this machine runs 256-bit vectors natively, which the quick kernels need.</summary>
    public static bool IsQuickSupported => Vector256.IsHardwareAccelerated && Vector256<float>.Count == Lanes;

    /// <summary>Runs the plain kernels (always so where the quick ones are not supported).</summary>
    public bool Plain
    {
        get => _plain;
        set => _plain = value || !IsQuickSupported;
    }

    public SketchNetwork Network => _net;
    public int Capacity => _capacity;

    /// <summary>The dense layers' inputs of the last batch, [image, <see cref="SketchNetwork.FlattenSize"/>].</summary>
    public ReadOnlySpan<float> Flattened => _flat;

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
        Run(image, 1, probabilities);
    }

    /// <summary>
    /// Class probabilities of <paramref name="count"/> 28×28 images laid one after the other in <paramref name="images"/>
    /// into <paramref name="probabilities"/> ([image, class]).
    /// </summary>
    public void Run(ReadOnlySpan<float> images, int count, Span<float> probabilities)
    {
        if (count < 0 || count > _capacity)
        {
            throw new ArgumentOutOfRangeException(nameof(count), $"this runner takes at most {_capacity} images");
        }
        if (images.Length < count * SketchNetwork.PixelCount)
        {
            throw new ArgumentException("the images are too short for the batch", nameof(images));
        }
        var classes = _net.ClassCount;
        if (probabilities.Length < count * classes)
        {
            throw new ArgumentException("the result is too short for the batch", nameof(probabilities));
        }
        const int flatSize = SketchNetwork.FlattenSize, hiddenSize = SketchNetwork.HiddenSize;
        var padded = _net.PaddedClassCount;
        for (var b = 0; b < count; b++)
        {
            RunConvolutions(images.Slice(b * SketchNetwork.PixelCount, SketchNetwork.PixelCount), _flat.AsSpan(b * flatSize, flatSize));
        }
        if (_plain)
        {
            for (var b = 0; b < count; b++)
            {
                var hidden = _hidden.AsSpan(b * hiddenSize, hiddenSize);
                DensePlain(_flat.AsSpan(b * flatSize, flatSize), _net.Dense1Weights, _net.Dense1Bias, hiddenSize, hidden);
                Tanh(hidden);
                DensePlain(hidden, _net.Dense2Weights, _net.Dense2Bias, padded, _logits.AsSpan(b * padded, padded));
            }
        }
        else
        {
            for (var start = 0; start < count; start += DenseRows)
            {
                var rows = Math.Min(DenseRows, count - start);
                // Rows beyond the batch are run too (the kernel always takes eight), as zeros.
                _flat.AsSpan((start + rows) * flatSize, (DenseRows - rows) * flatSize).Clear();
                DenseEight(_flat.AsSpan(start * flatSize), flatSize, _net.Dense1Weights, _net.Dense1Bias, hiddenSize,
                    _hidden.AsSpan(start * hiddenSize));
                Tanh(_hidden.AsSpan(start * hiddenSize, rows * hiddenSize));
                DenseEight(_hidden.AsSpan(start * hiddenSize), hiddenSize, _net.Dense2Weights, _net.Dense2Bias, padded,
                    _logits.AsSpan(start * padded));
            }
        }
        for (var b = 0; b < count; b++)
        {
            Softmax(_logits.AsSpan(b * padded, classes), probabilities.Slice(b * classes, classes));
        }
    }

    private static void Tanh(Span<float> values)
    {
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = MathF.Tanh(values[i]);
        }
    }

    private void RunConvolutions(ReadOnlySpan<float> image, Span<float> flat)
    {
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
        Pool(_c6, 7, 64, flat, 3, padded: false);
    }

    private void Convolve(float[] input, int size, int cin, int layer, float[] output)
    {
        if (_plain)
        {
            ConvolvePlain(input, size, cin, layer, output);
        }
        else
        {
            ConvolveListed(input, size, cin, layer, output);
        }
    }

    /// <summary>3×3 "same" convolution with ReLU from a padded map of size×size×cin into the interior of a padded map.</summary>
    private void ConvolvePlain(float[] input, int size, int cin, int layer, float[] output)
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

    /// <summary>
    /// 3×3 "same" convolution with ReLU from a padded size×size×cin map into the interior of a padded map. The input's
    /// non-zero values are listed first; each output pixel then adds the listed values of its 3×3 window in the order
    /// the reference adds them (ky, kx, ci).
    /// </summary>
    private void ConvolveListed(float[] input, int size, int cin, int layer, float[] output)
    {
        var cout = SketchNetwork.ConvChannels[layer];
        var stride = size + 2;
        Compact(input, stride * stride, cin, cout);
        var window = new Window(_net.ConvKernels[layer], _net.ConvBiases[layer], _starts, _rows, _inks, stride, cin, cout);
        ref var outRef = ref MemoryMarshal.GetArrayDataReference(output);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var q = y * stride + x;
                ref var o = ref Unsafe.Add(ref outRef, (q + stride + 1) * cout);
                switch (cout)
                {
                    case 16:
                        window.Accumulate16(q, ref o);
                        break;
                    case 32:
                        window.Accumulate32(q, 0, ref o);
                        break;
                    default:
                        window.Accumulate32(q, 0, ref o);
                        window.Accumulate32(q, 32, ref Unsafe.Add(ref o, 32));
                        break;
                }
            }
        }
    }

    /// <summary>
    /// Lists the map's non-zero values pixel by pixel, channels ascending: the value and (pixel · cin + channel) · cout,
    /// from which a window's weight offset follows by one subtraction; <c>_starts[q]</c> is where pixel q's values begin.
    /// </summary>
    private void Compact(float[] input, int pixels, int cin, int cout)
    {
        ref var inRef = ref MemoryMarshal.GetArrayDataReference(input);
        ref var starts = ref MemoryMarshal.GetArrayDataReference(_starts);
        ref var rows = ref MemoryMarshal.GetArrayDataReference(_rows);
        ref var inks = ref MemoryMarshal.GetArrayDataReference(_inks);
        var m = 0;
        var values = pixels * cin;
        for (var i = 0; i < values; i++)
        {
            if ((i & (cin - 1)) == 0)
            {
                Unsafe.Add(ref starts, i / cin) = m;
            }
            var a = Unsafe.Add(ref inRef, i);
            Unsafe.Add(ref rows, m) = i * cout;
            Unsafe.Add(ref inks, m) = a;
            m += a != 0f ? 1 : 0;
        }
        Unsafe.Add(ref starts, pixels) = m;
    }

    /// <summary>The compacted input and the weights of one convolution, summed over an output pixel's 3×3 window.</summary>
    private readonly ref struct Window(float[] kernel, float[] bias, int[] starts, int[] rows, float[] inks, int stride, int cin, int cout)
    {
        private readonly ref float _kernel = ref MemoryMarshal.GetArrayDataReference(kernel);
        private readonly ref float _bias = ref MemoryMarshal.GetArrayDataReference(bias);
        private readonly ref int _starts = ref MemoryMarshal.GetArrayDataReference(starts);
        private readonly ref int _rows = ref MemoryMarshal.GetArrayDataReference(rows);
        private readonly ref float _inks = ref MemoryMarshal.GetArrayDataReference(inks);

        /// <summary>All 16 channels of the pixel whose window starts at padded position <paramref name="q"/>.</summary>
        public void Accumulate16(int q, ref float output)
        {
            var a0 = Vector256.LoadUnsafe(ref _bias);
            var a1 = Vector256.LoadUnsafe(ref _bias, 8);
            for (var ky = 0; ky < 3; ky++)
            {
                // The window's row is three neighbouring pixels, so their values are one run of the list.
                var p = q + ky * stride;
                var from = Unsafe.Add(ref _starts, p);
                var to = Unsafe.Add(ref _starts, p + 3);
                var shift = (ky * 3 * cin - p * cin) * cout;
                for (var j = from; j < to; j++)
                {
                    ref var w = ref Unsafe.Add(ref _kernel, shift + Unsafe.Add(ref _rows, j));
                    var v = Vector256.Create(Unsafe.Add(ref _inks, j));
                    a0 = Vector256.FusedMultiplyAdd(v, Vector256.LoadUnsafe(ref w), a0);
                    a1 = Vector256.FusedMultiplyAdd(v, Vector256.LoadUnsafe(ref w, 8), a1);
                }
            }
            Vector256.Max(a0, Vector256<float>.Zero).StoreUnsafe(ref output);
            Vector256.Max(a1, Vector256<float>.Zero).StoreUnsafe(ref output, 8);
        }

        /// <summary>32 channels from <paramref name="first"/> on of the pixel whose window starts at <paramref name="q"/>.</summary>
        public void Accumulate32(int q, int first, ref float output)
        {
            ref var b = ref Unsafe.Add(ref _bias, first);
            var a0 = Vector256.LoadUnsafe(ref b);
            var a1 = Vector256.LoadUnsafe(ref b, 8);
            var a2 = Vector256.LoadUnsafe(ref b, 16);
            var a3 = Vector256.LoadUnsafe(ref b, 24);
            for (var ky = 0; ky < 3; ky++)
            {
                var p = q + ky * stride;
                var from = Unsafe.Add(ref _starts, p);
                var to = Unsafe.Add(ref _starts, p + 3);
                var shift = (ky * 3 * cin - p * cin) * cout + first;
                for (var j = from; j < to; j++)
                {
                    ref var w = ref Unsafe.Add(ref _kernel, shift + Unsafe.Add(ref _rows, j));
                    var v = Vector256.Create(Unsafe.Add(ref _inks, j));
                    a0 = Vector256.FusedMultiplyAdd(v, Vector256.LoadUnsafe(ref w), a0);
                    a1 = Vector256.FusedMultiplyAdd(v, Vector256.LoadUnsafe(ref w, 8), a1);
                    a2 = Vector256.FusedMultiplyAdd(v, Vector256.LoadUnsafe(ref w, 16), a2);
                    a3 = Vector256.FusedMultiplyAdd(v, Vector256.LoadUnsafe(ref w, 24), a3);
                }
            }
            Vector256.Max(a0, Vector256<float>.Zero).StoreUnsafe(ref output);
            Vector256.Max(a1, Vector256<float>.Zero).StoreUnsafe(ref output, 8);
            Vector256.Max(a2, Vector256<float>.Zero).StoreUnsafe(ref output, 16);
            Vector256.Max(a3, Vector256<float>.Zero).StoreUnsafe(ref output, 24);
        }
    }

    /// <summary>2×2 max pooling ("valid") of a padded size×size×c map into a padded (or, for the last, plain) map.</summary>
    private static void Pool(float[] input, int size, int channels, Span<float> output, int outSize, bool padded)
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

    private static void DensePlain(ReadOnlySpan<float> input, float[] weights, float[] bias, int outCount, Span<float> output)
    {
        var acc = MemoryMarshal.Cast<float, Vector<float>>(output[..outCount]);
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

    /// <summary>
    /// Eight rows of <paramref name="input"/> ([row, inCount]) times the weights ([inCount, outCount]) plus the bias into
    /// <paramref name="output"/> ([row, outCount]); each weight vector is loaded once for all eight rows.
    /// </summary>
    private void DenseEight(ReadOnlySpan<float> input, int inCount, float[] weights, float[] bias, int outCount, Span<float> output)
    {
        if (input.Length < DenseRows * inCount || output.Length < DenseRows * outCount)
        {
            throw new ArgumentException("dense buffers shorter than eight rows");
        }
        ref var x = ref MemoryMarshal.GetReference(input);
        ref var w = ref MemoryMarshal.GetArrayDataReference(weights);
        ref var o = ref MemoryMarshal.GetReference(output);
        var inStride = (nuint)inCount;
        // Inputs that are 0 in every row add nothing (the reference skips them too); after the ReLUs and poolings most are.
        ref var active = ref MemoryMarshal.GetArrayDataReference(_active);
        var actives = 0;
        for (nuint k = 0; k < inStride; k++)
        {
            var any = false;
            for (nuint r = 0; r < DenseRows; r++)
            {
                any |= Unsafe.Add(ref x, r * inStride + k) != 0f;
            }
            Unsafe.Add(ref active, actives) = (int)k;
            actives += any ? 1 : 0;
        }
        for (var j = 0; j < outCount; j += Lanes)
        {
            var b = Vector256.LoadUnsafe(ref bias[0], (nuint)j);
            Vector256<float> r0 = b, r1 = b, r2 = b, r3 = b, r4 = b, r5 = b, r6 = b, r7 = b;
            ref var wj = ref Unsafe.Add(ref w, j);
            for (var i = 0; i < actives; i++)
            {
                var k = (nuint)Unsafe.Add(ref active, i);
                var wk = Vector256.LoadUnsafe(ref wj, k * (nuint)outCount);
                r0 = Vector256.FusedMultiplyAdd(Vector256.Create(Unsafe.Add(ref x, k)), wk, r0);
                r1 = Vector256.FusedMultiplyAdd(Vector256.Create(Unsafe.Add(ref x, inStride + k)), wk, r1);
                r2 = Vector256.FusedMultiplyAdd(Vector256.Create(Unsafe.Add(ref x, 2 * inStride + k)), wk, r2);
                r3 = Vector256.FusedMultiplyAdd(Vector256.Create(Unsafe.Add(ref x, 3 * inStride + k)), wk, r3);
                r4 = Vector256.FusedMultiplyAdd(Vector256.Create(Unsafe.Add(ref x, 4 * inStride + k)), wk, r4);
                r5 = Vector256.FusedMultiplyAdd(Vector256.Create(Unsafe.Add(ref x, 5 * inStride + k)), wk, r5);
                r6 = Vector256.FusedMultiplyAdd(Vector256.Create(Unsafe.Add(ref x, 6 * inStride + k)), wk, r6);
                r7 = Vector256.FusedMultiplyAdd(Vector256.Create(Unsafe.Add(ref x, 7 * inStride + k)), wk, r7);
            }
            var os = (nuint)outCount;
            r0.StoreUnsafe(ref o, (nuint)j);
            r1.StoreUnsafe(ref o, os + (nuint)j);
            r2.StoreUnsafe(ref o, 2 * os + (nuint)j);
            r3.StoreUnsafe(ref o, 3 * os + (nuint)j);
            r4.StoreUnsafe(ref o, 4 * os + (nuint)j);
            r5.StoreUnsafe(ref o, 5 * os + (nuint)j);
            r6.StoreUnsafe(ref o, 6 * os + (nuint)j);
            r7.StoreUnsafe(ref o, 7 * os + (nuint)j);
        }
    }

    private static void Softmax(ReadOnlySpan<float> logits, Span<float> probabilities)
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
