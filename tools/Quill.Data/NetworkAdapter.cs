using Quill.Classifier.Network;

namespace Quill.Data;

/// <summary>
/// Adapts the whole network (the convolutions from <see cref="Options.FirstTrained"/> on, and the dense layers) to the
/// hypothesis images the decoding draws from the game's requests, with Adam, each image weighted by its hypothesis'
/// weight in the combination and every weight pulled towards its trained value. Mini-batches are split into a fixed
/// number of chunks summed in chunk order, so a fit is the same however many threads run it.
/// </summary>
public static class NetworkAdapter
{
    public sealed record Options
    {
        public int Epochs { get; init; } = 1;
        public int BatchSize { get; init; } = 128;
        public float LearningRate { get; init; } = 1e-4f;

        /// <summary>The convolutions' learning rate, as a multiple of <see cref="LearningRate"/>.</summary>
        public float ConvolutionRate { get; init; } = 1f;

        /// <summary>L2 pull of every adapted weight towards its trained value (per sample).</summary>
        public float Pull { get; init; }

        /// <summary>The first convolution fitted (0–5; 6 leaves all of them as trained).</summary>
        public int FirstTrained { get; init; } = 6;

        /// <summary>The share of the true class in each image's target; the rest is the trained network's answer on the clean strokes.</summary>
        public float LabelShare { get; init; }

        /// <summary>
        /// Fit the combination of each request's hypotheses (Σ_k w_k · π_c(k) · p_k(c), weights as collected) to its
        /// target, rather than every hypothesis image on its own: the network may then stay unsure at the wrong
        /// aspects, which is what lets the combination tell them apart.
        /// </summary>
        public bool Combined { get; init; } = true;

        /// <summary>With <see cref="Combined"/>, the requests per mini-batch.</summary>
        public int RequestsPerBatch { get; init; } = 32;

        public int Threads { get; init; } = 4;
        public int Seed { get; init; } = 7;
    }

    private const int Chunks = 8;

    /// <summary>
    /// The network fitted to <paramref name="samples"/>, whose inputs are the 28 × 28 images (or, for a fit of the
    /// combinations of the dense layers alone, may be the convolutions' flattened output).
    /// </summary>
    public static SketchNetwork Train(SketchNetwork network, DenseHeadAdapter.Samples samples, Options o, TextWriter? log = null,
        Quill.Classifier.Decoding.ClassProportionPrior? prior = null)
    {
        if (o.Combined)
        {
            return TrainCombined(network, samples, o, prior ?? throw new ArgumentNullException(nameof(prior)), log);
        }
        const int pixels = SketchNetwork.PixelCount;
        var classes = network.ClassCount;
        var tensors = network.Tensors();
        var trained = network.Tensors();
        var fitted = Enumerable.Range(0, tensors.Length).Where(t => t >= 2 * o.FirstTrained).ToArray();
        var adam = tensors.Select(t => new Adam(t.Length)).ToArray();
        var chunks = Enumerable.Range(0, Chunks).Select(_ => (Pass: new NetworkGradient(classes, o.FirstTrained),
            Gradients: tensors.Select(t => new float[t.Length]).ToArray())).ToArray();
        var total = tensors.Select(t => new float[t.Length]).ToArray();
        var transposed = Enumerable.Range(0, 6).Select(l => new float[tensors[2 * l].Length]).ToArray();
        void Transpose()
        {
            for (var l = o.FirstTrained + 1; l < 6; l++)
            {
                NetworkGradient.Transpose(tensors[2 * l], l == 0 ? 1 : SketchNetwork.ConvChannels[l - 1], SketchNetwork.ConvChannels[l], transposed[l]);
            }
        }
        Transpose();
        var random = new Random(o.Seed);
        var order = Enumerable.Range(0, samples.Count).ToArray();
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = o.Threads };
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var epoch = 0; epoch < o.Epochs; epoch++)
        {
            random.Shuffle(order);
            double loss = 0;
            for (var start = 0; start < order.Length; start += o.BatchSize)
            {
                var end = Math.Min(order.Length, start + o.BatchSize);
                var per = (end - start + Chunks - 1) / Chunks;
                var losses = new double[Chunks];
                Parallel.For(0, Chunks, parallel, c =>
                {
                    var (pass, g) = chunks[c];
                    foreach (var t in fitted)
                    {
                        Array.Clear(g[t]);
                    }
                    for (var i = start + c * per; i < Math.Min(end, start + (c + 1) * per); i++)
                    {
                        var s = order[i];
                        var teacher = samples.TeacherRows[s] < 0 ? default : samples.Teacher.AsSpan(samples.TeacherRows[s] * classes, classes);
                        pass.Accumulate(tensors, transposed, samples.Inputs.AsSpan(s * pixels, pixels), samples.Labels[s], samples.Weights[s],
                            teacher, o.LabelShare, g);
                        losses[c] += samples.Weights[s] * pass.LastLoss;
                    }
                });
                loss += losses.Sum();
                var batch = end - start;
                Parallel.ForEach(fitted, parallel, t =>
                {
                    Array.Clear(total[t]);
                    foreach (var (_, g) in chunks)
                    {
                        VectorMath.Axpy(1f, g[t], total[t]);
                    }
                    var rate = t < 12 ? o.LearningRate * o.ConvolutionRate : o.LearningRate;
                    adam[t].Step(tensors[t], total[t], trained[t], batch, rate, o.Pull);
                });
                Transpose();
            }
            log?.WriteLine($"    epoch {epoch + 1}: weighted loss {loss / samples.Weights.Sum():F3}, {clock.Elapsed.TotalSeconds:F0} s");
        }
        return new SketchNetwork(tensors, classes);
    }

    /// <summary>The first sample of every request, and the end of the last.</summary>
    private static int[] RequestStarts(DenseHeadAdapter.Samples samples) =>
        Enumerable.Range(0, samples.Count).Where(i => i == 0 || samples.TeacherRows[i] != samples.TeacherRows[i - 1]).Append(samples.Count).ToArray();

    private static SketchNetwork TrainCombined(SketchNetwork network, DenseHeadAdapter.Samples samples, Options o,
        Quill.Classifier.Decoding.ClassProportionPrior prior, TextWriter? log)
    {
        var classes = network.ClassCount;
        var hypotheses = Quill.Classifier.Decoding.ProportionGrid.Count;
        var tensors = network.Tensors();
        var trained = network.Tensors();
        var fitted = Enumerable.Range(0, tensors.Length).Where(t => t >= 2 * o.FirstTrained).ToArray();
        var adam = tensors.Select(t => new Adam(t.Length)).ToArray();
        var chunks = Enumerable.Range(0, Chunks).Select(_ => new RequestPass(classes, o.FirstTrained, hypotheses,
            tensors.Select(t => new float[t.Length]).ToArray())).ToArray();
        var total = tensors.Select(t => new float[t.Length]).ToArray();
        var transposed = Enumerable.Range(0, 6).Select(l => new float[tensors[2 * l].Length]).ToArray();
        void Transpose()
        {
            for (var l = o.FirstTrained + 1; l < 6; l++)
            {
                NetworkGradient.Transpose(tensors[2 * l], l == 0 ? 1 : SketchNetwork.ConvChannels[l - 1], SketchNetwork.ConvChannels[l], transposed[l]);
            }
        }
        Transpose();
        var starts = RequestStarts(samples);
        var requests = starts.Length - 1;
        var random = new Random(o.Seed);
        var order = Enumerable.Range(0, requests).ToArray();
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = o.Threads };
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var epoch = 0; epoch < o.Epochs; epoch++)
        {
            random.Shuffle(order);
            double loss = 0;
            for (var start = 0; start < order.Length; start += o.RequestsPerBatch)
            {
                var end = Math.Min(order.Length, start + o.RequestsPerBatch);
                var per = (end - start + Chunks - 1) / Chunks;
                var losses = new double[Chunks];
                Parallel.For(0, Chunks, parallel, c =>
                {
                    var pass = chunks[c];
                    foreach (var t in fitted)
                    {
                        Array.Clear(pass.Gradients[t]);
                    }
                    for (var i = start + c * per; i < Math.Min(end, start + (c + 1) * per); i++)
                    {
                        var r = order[i];
                        var first = starts[r];
                        var teacher = samples.TeacherRows[first] < 0 ? default : samples.Teacher.AsSpan(samples.TeacherRows[first] * classes, classes);
                        losses[c] += pass.Accumulate(tensors, transposed, samples, first, starts[r + 1] - first, teacher, o.LabelShare, prior.Table);
                    }
                });
                loss += losses.Sum();
                var batch = end - start;
                Parallel.ForEach(fitted, parallel, t =>
                {
                    Array.Clear(total[t]);
                    foreach (var pass in chunks)
                    {
                        VectorMath.Axpy(1f, pass.Gradients[t], total[t]);
                    }
                    var rate = t < 12 ? o.LearningRate * o.ConvolutionRate : o.LearningRate;
                    adam[t].Step(tensors[t], total[t], trained[t], batch, rate, o.Pull);
                });
                Transpose();
            }
            log?.WriteLine($"    epoch {epoch + 1}: loss of the combination {loss / requests:F3} over {requests} requests, {clock.Elapsed.TotalSeconds:F0} s");
        }
        return new SketchNetwork(tensors, classes);
    }

    /// <summary>One request's hypotheses through the network, their combination's loss and its gradient.</summary>
    private sealed class RequestPass(int classes, int firstTrained, int hypotheses, float[][] gradients)
    {
        private readonly NetworkGradient[] _passes = Enumerable.Range(0, hypotheses).Select(_ => new NetworkGradient(classes, firstTrained)).ToArray();
        private readonly float[] _target = new float[classes];
        private readonly float[] _probabilities = new float[hypotheses * classes];
        private readonly float[] _dLogits = new float[hypotheses * classes];
        private readonly float[] _sums = new float[classes];

        public float[][] Gradients { get; } = gradients;

        /// <summary>Adds the gradient of the request's loss; returns the loss.</summary>
        public double Accumulate(float[][] tensors, float[][] transposed, DenseHeadAdapter.Samples samples, int first, int count,
            ReadOnlySpan<float> teacher, float labelShare, float[] prior)
        {
            var size = samples.Inputs.Length / samples.Count;
            var label = samples.Labels[first];
            for (var c = 0; c < classes; c++)
            {
                _target[c] = teacher.IsEmpty ? 0f : (1f - labelShare) * teacher[c];
            }
            _target[label] += teacher.IsEmpty ? 1f : labelShare;
            for (var j = 0; j < count; j++)
            {
                var input = samples.Inputs.AsSpan((first + j) * size, size);
                if (size == SketchNetwork.PixelCount)
                {
                    _passes[j].Forward(tensors, input);
                }
                else
                {
                    _passes[j].ForwardFlattened(tensors, input);
                }
                _passes[j].Probabilities.CopyTo(_probabilities.AsSpan(j * classes));
            }
            var loss = CombinationLoss.Compute(_probabilities.AsSpan(0, count * classes), samples.Weights.AsSpan(first, count),
                samples.Hypotheses.AsSpan(first, count), prior, _target, _dLogits, _sums);
            for (var j = 0; j < count; j++)
            {
                _dLogits.AsSpan(j * classes, classes).CopyTo(_passes[j].OutputGradient);
                _passes[j].Backward(tensors, transposed, Gradients);
            }
            return loss;
        }
    }
}
