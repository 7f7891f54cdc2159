using System.Numerics;
using System.Runtime.InteropServices;
using Quill.Classifier;
using Quill.Classifier.Decoding;
using Quill.Classifier.Network;
using Quill.Classifier.Rendering;

namespace Quill.Data;

/// <summary>
/// Adapts the network's dense layers to the images the decoding draws from the game's requests (stretched, with
/// stroke breaks guessed, after every stroke rather than only finished drawings). The convolutions stay as trained, so
/// their output for every hypothesis image is computed once; the dense layers are then trained on it with Adam, each
/// image weighted by how much its hypothesis weighs in the combination, and pulled towards the trained weights.
/// Mini-batches are split into a fixed number of chunks summed in chunk order, so a fit is the same on every machine.
/// </summary>
public static class DenseHeadAdapter
{
    public sealed record Options
    {
        public int Epochs { get; init; } = 1;
        public int BatchSize { get; init; } = 128;
        public float LearningRate { get; init; } = 1e-4f;

        /// <summary>L2 pull of every adapted weight towards its trained value (per sample).</summary>
        public float Pull { get; init; }

        /// <summary>Also adapt the output layer (345 classes × 512; without it only the hidden layer moves).</summary>
        public bool Output { get; init; } = true;

        /// <summary>Hypotheses weighing less than this in the combination are left out of the fit.</summary>
        public float MinWeight { get; init; } = 0.05f;

        /// <summary>
        /// The share of the true class in each image's target; the rest is the trained network's answer on the same
        /// strokes drawn clean (true stroke breaks and proportions, as its training pictures were drawn). 0 by default:
        /// with a few dozen drawings per class the true class is learnt by heart, the clean answer is not.
        /// </summary>
        public float LabelShare { get; init; }

        public int Threads { get; init; } = 4;
        public int Seed { get; init; } = 7;
    }

    /// <summary>
    /// The hidden layer's inputs of the images to fit, [sample, flattened map] (or the images, [sample, pixel]), with their class and weight, and per
    /// sample the row of <paramref name="Teacher"/> ([request, class]) that answers its request's clean strokes.
    /// </summary>
    public sealed record Samples(float[] Inputs, int[] Labels, float[] Weights, int[] TeacherRows, float[] Teacher)
    {
        public int Count => Labels.Length;

        /// <summary>The aspect hypothesis of each sample (a request's samples are consecutive, in hypothesis order).</summary>
        public int[] Hypotheses { get; init; } = [];
    }

    /// <summary>
    /// Classifies the requests after every stroke of each drawing, in order (the stroke breaks carry over as in the
    /// game), and keeps the hidden layer's input of every hypothesis that weighs at least <see cref="Options.MinWeight"/>.
    /// </summary>
    public static Samples Collect(SketchNetwork network, DecodingParameters decoding, IReadOnlyList<RawSketch> drawings, Options o) =>
        Collect(network, decoding, drawings, o, images: false);

    /// <summary>
    /// As the other <see cref="Collect(SketchNetwork, DecodingParameters, IReadOnlyList{RawSketch}, Options)"/>, keeping
    /// either the hidden layer's inputs or (<paramref name="images"/>) the hypothesis images themselves, 28 × 28 each.
    /// </summary>
    public static Samples Collect(SketchNetwork network, DecodingParameters decoding, IReadOnlyList<RawSketch> drawings, Options o, bool images)
    {
        const int d = SketchNetwork.FlattenSize;
        var classes = network.ClassCount;
        var perDrawing = new (float[] Inputs, int[] Labels, float[] Weights, int[] Requests, float[] Teacher, int[] Hypotheses)[drawings.Count];
        var teach = o.LabelShare < 1f;
        var local = new ThreadLocal<(SketchClassifier Classifier, List<float> Request, float[] Scores, CleanTeacher Teacher, float[] Image)>(
            () => (new SketchClassifier(network), new List<float>(), new float[classes], new CleanTeacher(network), new float[SketchNetwork.PixelCount]));
        Parallel.For(0, drawings.Count, new ParallelOptions { MaxDegreeOfParallelism = o.Threads }, i =>
        {
            var (classifier, request, scores, teacher, image) = local.Value;
            var sketch = drawings[i];
            var inputs = new List<float>();
            var labels = new List<int>();
            var weights = new List<float>();
            var rows = new List<int>();
            var answers = new List<float>();
            var hypotheses = new List<int>();
            classifier.Continuity.Forget();
            for (var k = 1; k <= sketch.Strokes.Length; k++)
            {
                SketchRequests.Build(sketch, k, request);
                if (request.Count == 0)
                {
                    continue;
                }
                classifier.Classify(CollectionsMarshal.AsSpan(request), decoding, scores);
                if (teach)
                {
                    answers.AddRange(teacher.Answer(sketch, k));
                }
                var w = classifier.HypothesisWeights;
                for (var h = 0; h < w.Length; h++)
                {
                    if (w[h] >= o.MinWeight)
                    {
                        if (images)
                        {
                            classifier.RenderHypothesis(h, image);
                            inputs.AddRange(image);
                        }
                        else
                        {
                            inputs.AddRange(classifier.FlattenedInputs.Slice(h * d, d));
                        }
                        labels.Add(sketch.ClassIndex);
                        weights.Add(w[h]);
                        hypotheses.Add(h);
                        rows.Add(teach ? answers.Count / classes - 1 : -1);
                    }
                }
            }
            perDrawing[i] = (inputs.ToArray(), labels.ToArray(), weights.ToArray(), rows.ToArray(), answers.ToArray(), hypotheses.ToArray());
        });
        // Teacher rows count from the drawing's first request; shift them to the whole table's.
        var offset = 0;
        var teacherRows = new List<int>();
        foreach (var p in perDrawing)
        {
            teacherRows.AddRange(p.Requests.Select(r => r < 0 ? -1 : r + offset));
            offset += p.Teacher.Length / classes;
        }
        return new Samples(perDrawing.SelectMany(p => p.Inputs).ToArray(), perDrawing.SelectMany(p => p.Labels).ToArray(),
            perDrawing.SelectMany(p => p.Weights).ToArray(), teacherRows.ToArray(), perDrawing.SelectMany(p => p.Teacher).ToArray())
        {
            Hypotheses = perDrawing.SelectMany(p => p.Hypotheses).ToArray(),
        };
    }

    /// <summary>The network with its dense layers fitted to <paramref name="samples"/>.</summary>
    public static SketchNetwork Train(SketchNetwork network, Samples samples, Options o)
    {
        var tensors = network.Tensors();
        var head = new Head(tensors[12], tensors[13], tensors[14], tensors[15], network.ClassCount);
        var trained = head.Copy();
        var adam = new[] { new Adam(head.W1.Length), new Adam(head.B1.Length), new Adam(head.W2.Length), new Adam(head.B2.Length) };
        var chunks = Enumerable.Range(0, Chunks).Select(_ => new Gradient(network.ClassCount)).ToArray();
        var total = new Gradient(network.ClassCount);
        var random = new Random(o.Seed);
        var order = Enumerable.Range(0, samples.Count).ToArray();
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = o.Threads };
        for (var epoch = 0; epoch < o.Epochs; epoch++)
        {
            random.Shuffle(order);
            for (var start = 0; start < order.Length; start += o.BatchSize)
            {
                var end = Math.Min(order.Length, start + o.BatchSize);
                var per = (end - start + Chunks - 1) / Chunks;
                Parallel.For(0, Chunks, parallel, c =>
                {
                    var g = chunks[c];
                    g.Clear(o.Output);
                    for (var i = start + c * per; i < Math.Min(end, start + (c + 1) * per); i++)
                    {
                        var s = order[i];
                        var teacher = samples.TeacherRows[s] < 0 ? default
                            : samples.Teacher.AsSpan(samples.TeacherRows[s] * network.ClassCount, network.ClassCount);
                        g.Accumulate(head, samples.Inputs.AsSpan(s * SketchNetwork.FlattenSize, SketchNetwork.FlattenSize),
                            samples.Labels[s], samples.Weights[s], teacher, o.LabelShare, o.Output);
                    }
                });
                total.Clear(o.Output);
                foreach (var g in chunks)
                {
                    total.Add(g, o.Output);
                }
                var batch = end - start;
                adam[0].Step(head.W1, total.W1, trained.W1, batch, o.LearningRate, o.Pull);
                adam[1].Step(head.B1, total.B1, trained.B1, batch, o.LearningRate, o.Pull);
                if (o.Output)
                {
                    adam[2].Step(head.W2, total.W2, trained.W2, batch, o.LearningRate, o.Pull);
                    adam[3].Step(head.B2, total.B2, trained.B2, batch, o.LearningRate, o.Pull);
                }
            }
        }
        tensors[12] = head.W1;
        tensors[13] = head.B1;
        tensors[14] = head.W2;
        tensors[15] = head.B2;
        return new SketchNetwork(tensors, network.ClassCount);
    }

    private const int Chunks = 8;

    /// <summary>The dense layers: W1 [flattened, hidden], b1, W2 [hidden, classes], b2.</summary>
    private sealed record Head(float[] W1, float[] B1, float[] W2, float[] B2, int Classes)
    {
        public Head Copy() => new((float[])W1.Clone(), (float[])B1.Clone(), (float[])W2.Clone(), (float[])B2.Clone(), Classes);
    }

    /// <summary>Summed gradients of a part of a mini-batch, with the scratch of its passes.</summary>
    private sealed class Gradient(int classes)
    {
        public readonly float[] W1 = new float[SketchNetwork.FlattenSize * SketchNetwork.HiddenSize];
        public readonly float[] B1 = new float[SketchNetwork.HiddenSize];
        public readonly float[] W2 = new float[SketchNetwork.HiddenSize * classes];
        public readonly float[] B2 = new float[classes];
        private readonly float[] _hidden = new float[SketchNetwork.HiddenSize];
        private readonly float[] _dHidden = new float[SketchNetwork.HiddenSize];
        private readonly float[] _logits = new float[classes];

        public void Clear(bool output)
        {
            Array.Clear(W1);
            Array.Clear(B1);
            if (output)
            {
                Array.Clear(W2);
                Array.Clear(B2);
            }
        }

        public void Add(Gradient g, bool output)
        {
            Sum(W1, g.W1);
            Sum(B1, g.B1);
            if (output)
            {
                Sum(W2, g.W2);
                Sum(B2, g.B2);
            }
        }

        private static void Sum(float[] into, float[] from)
        {
            var a = MemoryMarshal.Cast<float, Vector<float>>(into.AsSpan());
            var b = MemoryMarshal.Cast<float, Vector<float>>(from.AsSpan());
            for (var i = 0; i < a.Length; i++)
            {
                a[i] += b[i];
            }
            for (var i = a.Length * Vector<float>.Count; i < into.Length; i++)
            {
                into[i] += from[i];
            }
        }

        /// <summary>Adds the gradient of weight · cross-entropy of one sample.</summary>
        public void Accumulate(Head head, ReadOnlySpan<float> x, int label, float weight, ReadOnlySpan<float> teacher, float labelShare,
            bool output)
        {
            const int hidden = SketchNetwork.HiddenSize;
            var classes = head.Classes;
            var hv = MemoryMarshal.Cast<float, Vector<float>>(_hidden.AsSpan());
            var w1 = MemoryMarshal.Cast<float, Vector<float>>(head.W1.AsSpan());
            var blocks = hv.Length;
            head.B1.CopyTo(_hidden, 0);
            for (var i = 0; i < x.Length; i++)
            {
                if (x[i] == 0f)
                {
                    continue;
                }
                var a = new Vector<float>(x[i]);
                var row = w1.Slice(i * blocks, blocks);
                for (var v = 0; v < blocks; v++)
                {
                    hv[v] = Vector.FusedMultiplyAdd(a, row[v], hv[v]);
                }
            }
            for (var j = 0; j < hidden; j++)
            {
                _hidden[j] = MathF.Tanh(_hidden[j]);
            }
            head.B2.CopyTo(_logits, 0);
            for (var j = 0; j < hidden; j++)
            {
                VectorMath.Axpy(_hidden[j], head.W2.AsSpan(j * classes, classes), _logits);
            }
            var max = float.NegativeInfinity;
            foreach (var z in _logits)
            {
                max = MathF.Max(max, z);
            }
            var sum = 0f;
            for (var c = 0; c < classes; c++)
            {
                _logits[c] = MathF.Exp(_logits[c] - max);
                sum += _logits[c];
            }
            // _logits now holds weight · (softmax − target): the gradient at the output layer's sums.
            for (var c = 0; c < classes; c++)
            {
                _logits[c] = weight * _logits[c] / sum;
            }
            if (teacher.IsEmpty)
            {
                _logits[label] -= weight;
            }
            else
            {
                VectorMath.Axpy(-weight * (1f - labelShare), teacher, _logits);
                _logits[label] -= weight * labelShare;
            }
            for (var j = 0; j < hidden; j++)
            {
                var dot = VectorMath.Dot(head.W2.AsSpan(j * classes, classes), _logits);
                var h = _hidden[j];
                _dHidden[j] = dot * (1f - h * h);
                B1[j] += _dHidden[j];
                if (output)
                {
                    VectorMath.Axpy(h, _logits, W2.AsSpan(j * classes, classes));
                }
            }
            if (output)
            {
                for (var c = 0; c < classes; c++)
                {
                    B2[c] += _logits[c];
                }
            }
            var dv = MemoryMarshal.Cast<float, Vector<float>>(_dHidden.AsSpan());
            var g1 = MemoryMarshal.Cast<float, Vector<float>>(W1.AsSpan());
            for (var i = 0; i < x.Length; i++)
            {
                if (x[i] == 0f)
                {
                    continue;
                }
                var a = new Vector<float>(x[i]);
                var row = g1.Slice(i * blocks, blocks);
                for (var v = 0; v < blocks; v++)
                {
                    row[v] = Vector.FusedMultiplyAdd(a, dv[v], row[v]);
                }
            }
        }
    }
}
