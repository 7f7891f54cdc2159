namespace Quill.Classifier.Network;

/// <summary>
/// The weights of the sketch CNN (28×28×1 → conv 16, 16, pool, 32, 32, pool, 64, 64, pool → dense 512 tanh → dense
/// softmax), immutable and shared by every <see cref="NetworkRunner"/>. Kernels are [kh, kw, cin, cout], dense weights
/// [in, out], as the tensors arrive from the trained model.
/// </summary>
public sealed class SketchNetwork
{
    public const int ImageSize = 28;
    public const int PixelCount = ImageSize * ImageSize;
    public const int FlattenSize = 3 * 3 * 64;
    public const int HiddenSize = 512;

    /// <summary>Filters of the six convolutions, in order.</summary>
    public static readonly int[] ConvChannels = [16, 16, 32, 32, 64, 64];

    /// <summary>The tensor shapes in the order the weights are stored.</summary>
    public static int[][] TensorShapes(int classCount) =>
    [
        [3, 3, 1, 16], [16], [3, 3, 16, 16], [16],
        [3, 3, 16, 32], [32], [3, 3, 32, 32], [32],
        [3, 3, 32, 64], [64], [3, 3, 64, 64], [64],
        [FlattenSize, HiddenSize], [HiddenSize], [HiddenSize, classCount], [classCount],
    ];

    internal readonly float[][] ConvKernels = new float[6][];
    internal readonly float[][] ConvBiases = new float[6][];
    internal readonly float[] Dense1Weights;
    internal readonly float[] Dense1Bias;

    /// <summary>Output weights [512, PaddedClassCount], zero beyond <see cref="ClassCount"/>, so rows are whole vectors.</summary>
    internal readonly float[] Dense2Weights;
    internal readonly float[] Dense2Bias;

    public int ClassCount { get; }
    internal int PaddedClassCount { get; }

    /// <summary>Takes the 16 tensors of <see cref="TensorShapes"/>, in order; checks every length.</summary>
    public SketchNetwork(IReadOnlyList<float[]> tensors, int classCount)
    {
        var shapes = TensorShapes(classCount);
        if (tensors.Count != shapes.Length)
        {
            throw new InvalidDataException($"the sketch network needs {shapes.Length} tensors, got {tensors.Count}");
        }
        for (var i = 0; i < shapes.Length; i++)
        {
            var expected = shapes[i].Aggregate(1, (a, b) => a * b);
            if (tensors[i].Length != expected)
            {
                throw new InvalidDataException($"tensor {i} of the sketch network holds {tensors[i].Length} values, expected {expected}");
            }
        }
        if (classCount < 10)
        {
            throw new InvalidDataException($"the sketch network needs at least 10 classes, got {classCount}");
        }
        ClassCount = classCount;
        for (var l = 0; l < 6; l++)
        {
            ConvKernels[l] = (float[])tensors[2 * l].Clone();
            ConvBiases[l] = (float[])tensors[2 * l + 1].Clone();
        }
        Dense1Weights = (float[])tensors[12].Clone();
        Dense1Bias = (float[])tensors[13].Clone();

        var lanes = System.Numerics.Vector<float>.Count;
        PaddedClassCount = (classCount + lanes - 1) / lanes * lanes;
        Dense2Weights = new float[HiddenSize * PaddedClassCount];
        for (var i = 0; i < HiddenSize; i++)
        {
            Array.Copy(tensors[14], i * classCount, Dense2Weights, i * PaddedClassCount, classCount);
        }
        Dense2Bias = new float[PaddedClassCount];
        Array.Copy(tensors[15], Dense2Bias, classCount);
    }

    /// <summary>Copies of the 16 tensors in the order of <see cref="TensorShapes"/> (as the constructor takes them).</summary>
    public float[][] Tensors()
    {
        var tensors = new float[16][];
        for (var l = 0; l < 6; l++)
        {
            tensors[2 * l] = (float[])ConvKernels[l].Clone();
            tensors[2 * l + 1] = (float[])ConvBiases[l].Clone();
        }
        tensors[12] = (float[])Dense1Weights.Clone();
        tensors[13] = (float[])Dense1Bias.Clone();
        tensors[14] = new float[HiddenSize * ClassCount];
        for (var i = 0; i < HiddenSize; i++)
        {
            Array.Copy(Dense2Weights, i * PaddedClassCount, tensors[14], i * ClassCount, ClassCount);
        }
        tensors[15] = Dense2Bias[..ClassCount];
        return tensors;
    }

    /// <summary>Total number of trained parameters.</summary>
    public static int ParameterCount(int classCount) => TensorShapes(classCount).Sum(s => s.Aggregate(1, (a, b) => a * b));
}
