using System.Numerics;
using System.Runtime.InteropServices;
using Quill.Classifier.Network;

namespace Quill.Data;

/// <summary>
/// One sample's forward and backward pass through the whole sketch network, for fitting it further: the gradient of
/// weight · cross-entropy against a target distribution is added to the gradient tensors, in the order of
/// <see cref="SketchNetwork.TensorShapes"/>. Convolutions before <see cref="FirstTrained"/> keep their weights, and no
/// gradient flows into them. Plain loops vectorised over channels, skipping inputs that are 0 (most of an image and
/// many ReLU outputs); one instance per thread, nothing allocated per sample.
/// </summary>
public sealed class NetworkGradient
{
    private static readonly int[] s_sizes = [28, 28, 14, 14, 7, 7];
    private static readonly int[] s_inputs = [1, 16, 16, 32, 32, 64];

    private readonly int _classes;
    private readonly float[][] _maps = new float[7][];
    private readonly float[][] _dMaps = new float[7][];
    private readonly float[][] _pools = new float[2][];
    private readonly float[][] _dPools = new float[2][];
    private readonly int[][] _argmax = new int[3][];
    private readonly float[] _flat = new float[SketchNetwork.FlattenSize];
    private readonly float[] _dFlat = new float[SketchNetwork.FlattenSize];
    private readonly float[] _hidden = new float[SketchNetwork.HiddenSize];
    private readonly float[] _dHidden = new float[SketchNetwork.HiddenSize];
    private readonly float[] _logits;
    private readonly float[] _dLogits;

    /// <param name="firstTrained">The first convolution (0–6; 6 = only the dense layers) that is fitted.</param>
    public NetworkGradient(int classCount, int firstTrained)
    {
        _classes = classCount;
        FirstTrained = firstTrained;
        _logits = new float[classCount];
        _dLogits = new float[classCount];
        // Map 0 is the padded input; map l + 1 the padded output of convolution l.
        _maps[0] = new float[30 * 30];
        for (var l = 0; l < 6; l++)
        {
            var s = s_sizes[l] + 2;
            _maps[l + 1] = new float[s * s * SketchNetwork.ConvChannels[l]];
            _dMaps[l + 1] = new float[s * s * SketchNetwork.ConvChannels[l]];
        }
        _pools[0] = new float[16 * 16 * 16];
        _pools[1] = new float[9 * 9 * 32];
        _dPools[0] = new float[16 * 16 * 16];
        _dPools[1] = new float[9 * 9 * 32];
        _argmax[0] = new int[14 * 14 * 16];
        _argmax[1] = new int[7 * 7 * 32];
        _argmax[2] = new int[3 * 3 * 64];
    }

    public int FirstTrained { get; }

    /// <summary>The cross-entropy against its target of the last sample of <see cref="Accumulate"/> (unweighted).</summary>
    public float LastLoss { get; private set; }

    /// <summary>The class probabilities of the last <see cref="Forward"/>.</summary>
    public ReadOnlySpan<float> Probabilities => _logits;

    /// <summary>
    /// Runs the image through the network (<paramref name="tensors"/> in the order of the stored model) and leaves the
    /// class probabilities in <see cref="Probabilities"/>.
    /// </summary>
    public void Forward(float[][] tensors, ReadOnlySpan<float> image)
    {
        var input = _maps[0];
        for (var y = 0; y < 28; y++)
        {
            image.Slice(y * 28, 28).CopyTo(input.AsSpan((y + 1) * 30 + 1, 28));
        }
        Convolve(_maps[0], 28, 1, tensors[0], tensors[1], 16, _maps[1]);
        Convolve(_maps[1], 28, 16, tensors[2], tensors[3], 16, _maps[2]);
        Pool(_maps[2], 28, 16, _pools[0], 14, padded: true, _argmax[0]);
        Convolve(_pools[0], 14, 16, tensors[4], tensors[5], 32, _maps[3]);
        Convolve(_maps[3], 14, 32, tensors[6], tensors[7], 32, _maps[4]);
        Pool(_maps[4], 14, 32, _pools[1], 7, padded: true, _argmax[1]);
        Convolve(_pools[1], 7, 32, tensors[8], tensors[9], 64, _maps[5]);
        Convolve(_maps[5], 7, 64, tensors[10], tensors[11], 64, _maps[6]);
        Pool(_maps[6], 7, 64, _flat, 3, padded: false, _argmax[2]);
        ForwardDense(tensors);
    }

    /// <summary>
    /// Runs the dense layers alone on the convolutions' flattened output (<see cref="SketchNetwork.FlattenSize"/> values),
    /// for a fit of the dense layers only (<see cref="FirstTrained"/> 6).
    /// </summary>
    public void ForwardFlattened(float[][] tensors, ReadOnlySpan<float> flattened)
    {
        if (FirstTrained < 6)
        {
            throw new InvalidOperationException("a fit of the convolutions needs the whole pass");
        }
        flattened.CopyTo(_flat);
        ForwardDense(tensors);
    }

    private void ForwardDense(float[][] tensors)
    {
        tensors[13].CopyTo(_hidden, 0);
        for (var i = 0; i < _flat.Length; i++)
        {
            if (_flat[i] != 0f)
            {
                VectorMath.Axpy(_flat[i], tensors[12].AsSpan(i * SketchNetwork.HiddenSize, SketchNetwork.HiddenSize), _hidden);
            }
        }
        for (var j = 0; j < _hidden.Length; j++)
        {
            _hidden[j] = MathF.Tanh(_hidden[j]);
        }
        tensors[15].CopyTo(_logits, 0);
        for (var j = 0; j < _hidden.Length; j++)
        {
            VectorMath.Axpy(_hidden[j], tensors[14].AsSpan(j * _classes, _classes), _logits);
        }
        var max = float.NegativeInfinity;
        foreach (var z in _logits)
        {
            max = MathF.Max(max, z);
        }
        var sum = 0f;
        for (var c = 0; c < _classes; c++)
        {
            _logits[c] = MathF.Exp(_logits[c] - max);
            sum += _logits[c];
        }
        for (var c = 0; c < _classes; c++)
        {
            _logits[c] /= sum;
        }
    }

    /// <summary>
    /// Adds the gradient of weight · cross-entropy of the image against the target (the share
    /// <paramref name="labelShare"/> of the one-hot <paramref name="label"/>, the rest <paramref name="teacher"/>; the label
    /// alone when there is no teacher) to <paramref name="gradients"/>. <paramref name="transposed"/> holds every fitted
    /// convolution's kernel as [tap, out, in] (see <see cref="Transpose"/>), which carries the gradient to its input.
    /// </summary>
    public void Accumulate(float[][] tensors, float[][] transposed, ReadOnlySpan<float> image, int label, float weight,
        ReadOnlySpan<float> teacher, float labelShare, float[][] gradients)
    {
        Forward(tensors, image);
        var loss = 0f;
        for (var c = 0; c < _classes; c++)
        {
            var target = teacher.IsEmpty ? 0f : (1f - labelShare) * teacher[c];
            if (c == label)
            {
                target += teacher.IsEmpty ? 1f : labelShare;
            }
            if (target > 0f)
            {
                loss -= target * MathF.Log(MathF.Max(_logits[c], 1e-30f));
            }
        }
        LastLoss = loss;
        // weight · (softmax − target): the gradient at the output layer's sums.
        for (var c = 0; c < _classes; c++)
        {
            _dLogits[c] = weight * _logits[c];
        }
        if (teacher.IsEmpty)
        {
            _dLogits[label] -= weight;
        }
        else
        {
            VectorMath.Axpy(-weight * (1f - labelShare), teacher, _dLogits);
            _dLogits[label] -= weight * labelShare;
        }
        Backward(tensors, transposed, gradients);
    }

    /// <summary>
    /// The gradient of the loss at the output layer's sums (before the softmax) of the last <see cref="Forward"/>,
    /// for <see cref="Backward"/>.
    /// </summary>
    public Span<float> OutputGradient => _dLogits;

    /// <summary>
    /// Carries <see cref="OutputGradient"/> back through the last <see cref="Forward"/>'s pass and adds every fitted
    /// tensor's gradient to <paramref name="gradients"/>.
    /// </summary>
    public void Backward(float[][] tensors, float[][] transposed, float[][] gradients)
    {
        VectorMath.Axpy(1f, _dLogits, gradients[15]);
        for (var j = 0; j < _hidden.Length; j++)
        {
            var h = _hidden[j];
            _dHidden[j] = VectorMath.Dot(tensors[14].AsSpan(j * _classes, _classes), _dLogits) * (1f - h * h);
            VectorMath.Axpy(h, _dLogits, gradients[14].AsSpan(j * _classes, _classes));
        }
        VectorMath.Axpy(1f, _dHidden, gradients[13]);
        for (var i = 0; i < _flat.Length; i++)
        {
            if (_flat[i] != 0f)
            {
                VectorMath.Axpy(_flat[i], _dHidden, gradients[12].AsSpan(i * SketchNetwork.HiddenSize, SketchNetwork.HiddenSize));
            }
        }
        if (FirstTrained >= 6)
        {
            return;
        }
        for (var i = 0; i < _flat.Length; i++)
        {
            _dFlat[i] = _flat[i] == 0f ? 0f : VectorMath.Dot(tensors[12].AsSpan(i * SketchNetwork.HiddenSize, SketchNetwork.HiddenSize), _dHidden);
        }
        Unpool(_dFlat, 3, 64, padded: false, _argmax[2], _dMaps[6]);
        for (var l = 5; l >= FirstTrained; l--)
        {
            var size = s_sizes[l];
            var input = l switch { 0 => _maps[0], 2 => _pools[0], 4 => _pools[1], _ => _maps[l] };
            var dInput = l == FirstTrained ? null : l switch { 2 => _dPools[0], 4 => _dPools[1], _ => _dMaps[l] };
            ConvolveBack(input, size, s_inputs[l], _maps[l + 1], _dMaps[l + 1], transposed[l], SketchNetwork.ConvChannels[l],
                gradients[2 * l], gradients[2 * l + 1], dInput);
            if (dInput != null && l is 2 or 4)
            {
                Unpool(dInput, size, s_inputs[l], padded: true, _argmax[l / 2 - 1], _dMaps[l]);
            }
        }
    }

    /// <summary>The kernel [tap, in, out] of a convolution with <paramref name="inputs"/> → <paramref name="outputs"/> channels as [tap, out, in].</summary>
    public static void Transpose(float[] kernel, int inputs, int outputs, float[] into)
    {
        for (var t = 0; t < 9; t++)
        {
            for (var i = 0; i < inputs; i++)
            {
                for (var o = 0; o < outputs; o++)
                {
                    into[(t * outputs + o) * inputs + i] = kernel[(t * inputs + i) * outputs + o];
                }
            }
        }
    }

    /// <summary>"Same" 3×3 convolution with ReLU from a padded map into the interior of a padded map.</summary>
    private static void Convolve(float[] input, int size, int cin, float[] kernel, float[] bias, int cout, float[] output)
    {
        var blocks = cout / Vector<float>.Count;
        var w = MemoryMarshal.Cast<float, Vector<float>>(kernel.AsSpan());
        var b = MemoryMarshal.Cast<float, Vector<float>>(bias.AsSpan());
        var o = MemoryMarshal.Cast<float, Vector<float>>(output.AsSpan());
        Span<Vector<float>> acc = stackalloc Vector<float>[blocks];
        var stride = size + 2;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                b.CopyTo(acc);
                for (var t = 0; t < 9; t++)
                {
                    var at = ((y + t / 3) * stride + x + t % 3) * cin;
                    for (var i = 0; i < cin; i++)
                    {
                        var v = input[at + i];
                        if (v == 0f)
                        {
                            continue;
                        }
                        var a = new Vector<float>(v);
                        var row = w.Slice((t * cin + i) * blocks, blocks);
                        for (var k = 0; k < blocks; k++)
                        {
                            acc[k] = Vector.FusedMultiplyAdd(a, row[k], acc[k]);
                        }
                    }
                }
                var to = ((y + 1) * stride + x + 1) * blocks;
                for (var k = 0; k < blocks; k++)
                {
                    o[to + k] = Vector.Max(acc[k], Vector<float>.Zero);
                }
            }
        }
    }

    /// <summary>
    /// The backward pass of <see cref="Convolve"/>: from the gradient at its (ReLU) output, adds the kernel's and bias'
    /// gradients and, when <paramref name="dInput"/> is given, writes the gradient at its padded input.
    /// </summary>
    private static void ConvolveBack(float[] input, int size, int cin, float[] output, float[] dOutput, float[] transposed, int cout,
        float[] dKernel, float[] dBias, float[]? dInput)
    {
        var blocks = cout / Vector<float>.Count;
        var inBlocks = cin / Vector<float>.Count;
        var o = MemoryMarshal.Cast<float, Vector<float>>(output.AsSpan());
        var d = MemoryMarshal.Cast<float, Vector<float>>(dOutput.AsSpan());
        var gk = MemoryMarshal.Cast<float, Vector<float>>(dKernel.AsSpan());
        var gb = MemoryMarshal.Cast<float, Vector<float>>(dBias.AsSpan());
        Span<Vector<float>> dz = stackalloc Vector<float>[blocks];
        Span<float> dzs = MemoryMarshal.Cast<Vector<float>, float>(dz);
        var di = dInput == null ? default : MemoryMarshal.Cast<float, Vector<float>>(dInput.AsSpan());
        var wt = MemoryMarshal.Cast<float, Vector<float>>(transposed.AsSpan());
        dInput?.AsSpan().Clear();
        var stride = size + 2;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var at = ((y + 1) * stride + x + 1) * blocks;
                var any = false;
                for (var k = 0; k < blocks; k++)
                {
                    dz[k] = Vector.ConditionalSelect(Vector.GreaterThan(o[at + k], Vector<float>.Zero), d[at + k], Vector<float>.Zero);
                    any |= dz[k] != Vector<float>.Zero;
                }
                if (!any)
                {
                    continue;
                }
                for (var k = 0; k < blocks; k++)
                {
                    gb[k] += dz[k];
                }
                for (var t = 0; t < 9; t++)
                {
                    var from = ((y + t / 3) * stride + x + t % 3) * cin;
                    for (var i = 0; i < cin; i++)
                    {
                        var v = input[from + i];
                        if (v == 0f)
                        {
                            continue;
                        }
                        var a = new Vector<float>(v);
                        var row = gk.Slice((t * cin + i) * blocks, blocks);
                        for (var k = 0; k < blocks; k++)
                        {
                            row[k] = Vector.FusedMultiplyAdd(a, dz[k], row[k]);
                        }
                    }
                    if (dInput == null)
                    {
                        continue;
                    }
                    var into = di.Slice(from / Vector<float>.Count, inBlocks);
                    for (var c = 0; c < cout; c++)
                    {
                        if (dzs[c] == 0f)
                        {
                            continue;
                        }
                        var a = new Vector<float>(dzs[c]);
                        var row = wt.Slice((t * cout + c) * inBlocks, inBlocks);
                        for (var k = 0; k < inBlocks; k++)
                        {
                            into[k] = Vector.FusedMultiplyAdd(a, row[k], into[k]);
                        }
                    }
                }
            }
        }
    }

    /// <summary>2×2 max pooling of a padded map's interior, remembering which input each output took.</summary>
    private static void Pool(float[] input, int size, int channels, Span<float> output, int outSize, bool padded, int[] argmax)
    {
        var inStride = size + 2;
        var outStride = padded ? outSize + 2 : outSize;
        var offset = padded ? 1 : 0;
        for (var y = 0; y < outSize; y++)
        {
            for (var x = 0; x < outSize; x++)
            {
                var a = ((2 * y + 1) * inStride + 2 * x + 1) * channels;
                var to = ((y + offset) * outStride + x + offset) * channels;
                for (var c = 0; c < channels; c++)
                {
                    var best = a + c;
                    foreach (var candidate in (ReadOnlySpan<int>)[a + channels + c, a + inStride * channels + c, a + (inStride + 1) * channels + c])
                    {
                        if (input[candidate] > input[best])
                        {
                            best = candidate;
                        }
                    }
                    output[to + c] = input[best];
                    argmax[(y * outSize + x) * channels + c] = best;
                }
            }
        }
    }

    /// <summary>The backward pass of <see cref="Pool"/>: the gradient at each output goes to the input it took.</summary>
    private static void Unpool(float[] dOutput, int outSize, int channels, bool padded, int[] argmax, float[] dInput)
    {
        dInput.AsSpan().Clear();
        var outStride = padded ? outSize + 2 : outSize;
        var offset = padded ? 1 : 0;
        for (var y = 0; y < outSize; y++)
        {
            for (var x = 0; x < outSize; x++)
            {
                var from = ((y + offset) * outStride + x + offset) * channels;
                var at = (y * outSize + x) * channels;
                for (var c = 0; c < channels; c++)
                {
                    dInput[argmax[at + c]] += dOutput[from + c];
                }
            }
        }
    }

}
