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
        var fit = new Fit(network, o);
        var chunks = Enumerable.Range(0, Chunks).Select(_ => (Pass: new NetworkGradient(classes, o.FirstTrained), Gradients: fit.NewGradients())).ToArray();
        fit.Run(samples.Count, o.BatchSize, chunks.Select(c => c.Gradients).ToArray(), (c, s) =>
        {
            var (pass, g) = chunks[c];
            var teacher = samples.TeacherRows[s] < 0 ? default : samples.Teacher.AsSpan(samples.TeacherRows[s] * classes, classes);
            pass.Accumulate(fit.Tensors, fit.Transposed, samples.Inputs.AsSpan(s * pixels, pixels), samples.Labels[s], samples.Weights[s],
                teacher, o.LabelShare, g);
            return samples.Weights[s] * pass.LastLoss;
        }, (epoch, loss, seconds) => log?.WriteLine($"    epoch {epoch + 1}: weighted loss {loss / samples.Weights.Sum():F3}, {seconds:F0} s"));
        return new SketchNetwork(fit.Tensors, classes);
    }

    /// <summary>The first sample of every request, and the end of the last.</summary>
    private static int[] RequestStarts(DenseHeadAdapter.Samples samples) =>
        Enumerable.Range(0, samples.Count).Where(i => i == 0 || samples.TeacherRows[i] != samples.TeacherRows[i - 1]).Append(samples.Count).ToArray();

    private static SketchNetwork TrainCombined(SketchNetwork network, DenseHeadAdapter.Samples samples, Options o,
        Quill.Classifier.Decoding.ClassProportionPrior prior, TextWriter? log)
    {
        var classes = network.ClassCount;
        var hypotheses = Quill.Classifier.Decoding.ProportionGrid.Count;
        var fit = new Fit(network, o);
        var chunks = Enumerable.Range(0, Chunks).Select(_ => new RequestPass(classes, o.FirstTrained, hypotheses, fit.NewGradients())).ToArray();
        var starts = RequestStarts(samples);
        var requests = starts.Length - 1;
        fit.Run(requests, o.RequestsPerBatch, chunks.Select(c => c.Gradients).ToArray(), (c, r) =>
        {
            var first = starts[r];
            var teacher = samples.TeacherRows[first] < 0 ? default : samples.Teacher.AsSpan(samples.TeacherRows[first] * classes, classes);
            return chunks[c].Accumulate(fit.Tensors, fit.Transposed, samples, first, starts[r + 1] - first, teacher, o.LabelShare, prior.Table);
        }, (epoch, loss, seconds) => log?.WriteLine($"    epoch {epoch + 1}: loss of the combination {loss / requests:F3} over {requests} requests, {seconds:F0} s"));
        return new SketchNetwork(fit.Tensors, classes);
    }

    /// <summary>
    /// The weights being fitted with their Adam moments, and the epochs over the items (images or requests) in shuffled
    /// mini-batches: each batch is split into <see cref="Chunks"/> chunks, every chunk's gradient summed on its own and
    /// the chunks added in chunk order, so the step is the same on any number of threads.
    /// </summary>
    private sealed class Fit
    {
        private readonly Options _o;
        private readonly float[][] _trained;
        private readonly int[] _fitted;
        private readonly Adam[] _adam;
        private readonly float[][] _total;

        public Fit(SketchNetwork network, Options o)
        {
            _o = o;
            Tensors = network.Tensors();
            _trained = network.Tensors();
            _fitted = Enumerable.Range(0, Tensors.Length).Where(t => t >= 2 * o.FirstTrained).ToArray();
            _adam = Tensors.Select(t => new Adam(t.Length)).ToArray();
            _total = NewGradients();
            Transposed = Enumerable.Range(0, 6).Select(l => new float[Tensors[2 * l].Length]).ToArray();
            Transpose();
        }

        public float[][] Tensors { get; }

        /// <summary>The fitted convolutions' kernels transposed, for the backward pass.</summary>
        public float[][] Transposed { get; }

        public float[][] NewGradients() => Tensors.Select(t => new float[t.Length]).ToArray();

        /// <summary>
        /// Runs the epochs over <paramref name="count"/> items. <paramref name="accumulate"/>(chunk, item) adds the
        /// item's gradient to <paramref name="chunkGradients"/>[chunk] and returns its loss; the items of one chunk come
        /// in order on one thread.
        /// </summary>
        public void Run(int count, int batchSize, float[][][] chunkGradients, Func<int, int, double> accumulate, Action<int, double, double> epochDone)
        {
            var random = new Random(_o.Seed);
            var order = Enumerable.Range(0, count).ToArray();
            var parallel = new ParallelOptions { MaxDegreeOfParallelism = _o.Threads };
            var clock = System.Diagnostics.Stopwatch.StartNew();
            for (var epoch = 0; epoch < _o.Epochs; epoch++)
            {
                random.Shuffle(order);
                double loss = 0;
                for (var start = 0; start < order.Length; start += batchSize)
                {
                    var end = Math.Min(order.Length, start + batchSize);
                    var per = (end - start + Chunks - 1) / Chunks;
                    var losses = new double[Chunks];
                    Parallel.For(0, Chunks, parallel, c =>
                    {
                        foreach (var t in _fitted)
                        {
                            Array.Clear(chunkGradients[c][t]);
                        }
                        for (var i = start + c * per; i < Math.Min(end, start + (c + 1) * per); i++)
                        {
                            losses[c] += accumulate(c, order[i]);
                        }
                    });
                    loss += losses.Sum();
                    Step(chunkGradients, end - start);
                }
                epochDone(epoch, loss, clock.Elapsed.TotalSeconds);
            }
        }

        private void Step(float[][][] chunkGradients, int batch)
        {
            Parallel.ForEach(_fitted, new ParallelOptions { MaxDegreeOfParallelism = _o.Threads }, t =>
            {
                Array.Clear(_total[t]);
                foreach (var g in chunkGradients)
                {
                    VectorMath.Axpy(1f, g[t], _total[t]);
                }
                var rate = t < 12 ? _o.LearningRate * _o.ConvolutionRate : _o.LearningRate;
                _adam[t].Step(Tensors[t], _total[t], _trained[t], batch, rate, _o.Pull);
            });
            Transpose();
        }

        private void Transpose()
        {
            for (var l = _o.FirstTrained + 1; l < 6; l++)
            {
                NetworkGradient.Transpose(Tensors[2 * l], l == 0 ? 1 : SketchNetwork.ConvChannels[l - 1], SketchNetwork.ConvChannels[l], Transposed[l]);
            }
        }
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
