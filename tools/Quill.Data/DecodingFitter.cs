using System.Diagnostics;
using Quill.Classifier;
using Quill.Classifier.Decoding;
using Quill.Classifier.Network;

namespace Quill.Data;

/// <summary>
/// Fits the decoding's parts on a set of drawings, deterministically: the class aspect prior from their true shapes,
/// the jump scorer from the segments of their requests (labelled by where a stroke starts), then the aspect regression
/// from the network's answers under the fitted jump scorer.
/// </summary>
public sealed class DecodingFitter(SketchNetwork network, DecodingFitter.Options options, TextWriter? log = null)
{
    public sealed record Options
    {
        public int Seed { get; init; } = 20170308;
        /// <summary>Two passes over the requests after every stroke match eight over the whole drawings' requests alone.</summary>
        public JumpTrainer.Options Jump { get; init; } = new(Epochs: 2);

        /// <summary>Also learn jumps from the requests after each earlier stroke (the game classifies after every stroke).</summary>
        public bool PartialDrawings { get; init; } = true;

        /// <summary>Of the requests after earlier strokes, only every n-th (alternating between drawings) is used.</summary>
        public int PartialEvery { get; init; } = 2;
        public double RidgeLambda { get; init; } = 10.0;
        public float JumpThreshold { get; init; } = DecodingParameters.DefaultJumpThreshold;

        /// <summary>
        /// The aspect regression has few coefficients; at most this many drawings (an even spread) are run through the
        /// network for it, which keeps a build of every drawing as quick as a fit on one half.
        /// </summary>
        public int MaxAspectDrawings { get; init; } = 5000;

        /// <summary>Also fit the aspect regression on the requests after earlier strokes (every PartialEvery-th), with their own aspect.</summary>
        public bool AspectPartial { get; init; }

        /// <summary>Also count the shapes after earlier strokes in the class aspect prior.</summary>
        public bool PriorPartial { get; init; }

        /// <summary>Fit the calibration of the combined scores (on the same requests as the jump scorer's, at most MaxAspectDrawings drawings).</summary>
        public bool Calibrate { get; init; } = true;

        /// <summary>Ridge penalty on the calibration's class biases.</summary>
        public double CalibrationLambda { get; init; } = 1e-2;

        /// <summary>
        /// Which hypothesis images the network's adaptation learns from (and, when <see cref="AdaptNetwork"/> is null,
        /// how the dense layers are fitted to each image on its own), or null with it to keep the network as trained.
        /// </summary>
        public DenseHeadAdapter.Options? Adapt { get; init; } = new();

        /// <summary>
        /// How the network is adapted to the decoded requests (by default its dense layers, to each request's combination
        /// of hypotheses), or null for <see cref="Adapt"/>'s fit.
        /// </summary>
        public NetworkAdapter.Options? AdaptNetwork { get; init; } = new();

        /// <summary>Only every n-th training drawing gives images to the network's adaptation.</summary>
        public int AdaptEvery { get; init; } = 1;

        /// <summary>Copies of every drawing, turned and stretched a little at random, that the network's adaptation also learns from.</summary>
        public int AdaptCopies { get; init; }

        /// <summary>The aspect regression also reads the network's feature maps of the square hypothesis.</summary>
        public bool AspectFromImage { get; init; }

        /// <summary>Fit the hypotheses' weighting (on the same requests as the calibration, before it).</summary>
        public bool FitWeighting { get; init; }

    }

    public sealed record Report(int Segments, double JumpAucInSample, float AspectRSquared, float AspectRmse, TimeSpan Elapsed);

    public Report? LastReport { get; private set; }

    /// <summary>The network as the classifier runs it (adapted to the decoded requests, if asked) and its fitted decoding.</summary>
    public sealed record Fitted(SketchNetwork Network, DecodingParameters Decoding);

    public Fitted Fit(IReadOnlyList<RawSketch> training)
    {
        var clock = Stopwatch.StartNew();
        var prior = ClassProportionPrior.Fit(network.ClassCount, options.PriorPartial
            ? training.SelectMany(s => Enumerable.Range(1, s.Strokes.Length).Select(k => (s.ClassIndex, s.LogAspect(k))))
            : training.Select(s => (s.ClassIndex, s.LogAspect())));

        var (inputs, labels) = SegmentTable(training, options.PartialDrawings, options.PartialEvery);
        log?.WriteLine($"  segment table: {clock.Elapsed.TotalSeconds:F1} s");
        var jump = JumpTrainer.Train(inputs, labels, options.Jump with { Seed = options.Seed });
        var auc = JumpTrainer.Auc(ScoreRows(jump, inputs, labels.Length), labels);
        log?.WriteLine($"  jump scorer: {labels.Length} segments ({labels.Count(l => l != 0)} jumps), in-sample AUC {auc:F3}, {clock.Elapsed.TotalSeconds:F1} s");

        var step = (training.Count + options.MaxAspectDrawings - 1) / options.MaxAspectDrawings;
        var (aspect, ridge) = FitAspect(network, training, step, prior, jump);
        var decoding = new DecodingParameters(jump, aspect, prior, options.JumpThreshold);
        var fitted = network;
        if (options.AdaptNetwork is { } whole)
        {
            var collect = options.Adapt ?? new DenseHeadAdapter.Options();
            var drawings = training.Where((_, i) => i % options.AdaptEvery == 0).ToArray();
            drawings = drawings.Concat(Enumerable.Range(1, options.AdaptCopies).SelectMany(c => drawings.Select(d => Distorted(d, c)))).ToArray();
            var samples = DenseHeadAdapter.Collect(network, decoding, drawings, collect, images: whole.FirstTrained < 6 || !whole.Combined);
            log?.WriteLine($"  {samples.Count} hypothesis images of {drawings.Length} drawings to adapt the network to, {clock.Elapsed.TotalSeconds:F1} s");
            fitted = NetworkAdapter.Train(network, samples, whole, log, prior);
            log?.WriteLine($"  network adapted from convolution {whole.FirstTrained + 1} on ({whole.Epochs} epochs), {clock.Elapsed.TotalSeconds:F1} s");
        }
        else if (options.Adapt is { } adapt)
        {
            var samples = DenseHeadAdapter.Collect(network, decoding, training, adapt);
            log?.WriteLine($"  {samples.Count} hypothesis images to adapt the network to, {clock.Elapsed.TotalSeconds:F1} s");
            fitted = DenseHeadAdapter.Train(network, samples, adapt);
            log?.WriteLine($"  dense layers adapted ({adapt.Epochs} epochs), {clock.Elapsed.TotalSeconds:F1} s");
        }
        var gameRequests = GameRequests(training.Where((_, i) => i % step == 0));
        if (options.FitWeighting)
        {
            var weightingRows = new WeightingFitter.Row[gameRequests.Length];
            ClassifyInOrder(fitted, gameRequests, decoding, (i, classifier, _) =>
                weightingRows[i] = WeightingFitter.RowOf(classifier, prior, gameRequests[i].Sketch.ClassIndex));
            decoding = decoding.WithWeighting(WeightingFitter.Fit(weightingRows));
            log?.WriteLine($"  hypothesis weighting ({string.Join(" ", decoding.Weighting!.Theta.Select(t => t.ToString("F2")))}), {clock.Elapsed.TotalSeconds:F1} s");
        }
        if (options.Calibrate)
        {
            decoding = decoding.WithCalibration(FitCalibration(fitted, gameRequests, decoding, options.CalibrationLambda));
            log?.WriteLine($"  class calibration (exponent {decoding.Calibration!.Exponent:F2}), {clock.Elapsed.TotalSeconds:F1} s");
        }
        LastReport = new Report(labels.Length, auc, ridge.RSquared, ridge.Rmse, clock.Elapsed);
        return new Fitted(fitted, decoding);
    }

    /// <summary>The drawing turned by up to 0.2 radians and each axis stretched by up to e^±0.25, at random (the same for one drawing and copy).</summary>
    private static RawSketch Distorted(RawSketch sketch, int copy)
    {
        var random = new Random(sketch.Index * 7919 + copy);
        var angle = (random.NextSingle() * 2 - 1) * 0.2f;
        var sx = MathF.Exp((random.NextSingle() * 2 - 1) * 0.25f);
        var sy = MathF.Exp((random.NextSingle() * 2 - 1) * 0.25f);
        var (cos, sin) = (MathF.Cos(angle), MathF.Sin(angle));
        var strokes = sketch.Strokes.Select(s => new RawStroke(
            s.X.Select((x, i) => sx * (cos * x - sin * s.Y[i])).ToArray(),
            s.Y.Select((y, i) => sy * (sin * s.X[i] + cos * y)).ToArray(), s.T)).ToArray();
        return sketch with { Strokes = strokes };
    }

    /// <summary>The aspect regression on the whole drawings (and, if asked, the requests after earlier strokes) of every <paramref name="step"/>-th drawing.</summary>
    private (ProportionRegressor Regressor, RidgeRegression.Fit Ridge) FitAspect(SketchNetwork net, IReadOnlyList<RawSketch> training, int step,
        ClassProportionPrior prior, JumpScorer jump)
    {
        var d = options.AspectFromImage ? ProportionFeatures.WithImageCount : ProportionFeatures.Count;
        var aspectSet = training.Where((_, i) => i % step == 0)
            .SelectMany(s => Enumerable.Range(1, s.Strokes.Length)
                .Where(k => k == s.Strokes.Length || (options.AspectPartial && (k + s.Index) % options.PartialEvery == 0))
                .Select(k => (Sketch: s, Strokes: k)))
            .ToArray();
        var rows = new float[aspectSet.Length * d];
        var targets = new float[aspectSet.Length];
        // Whole drawings of different sketches: nothing to carry from one request to the next.
        var local = new ThreadLocal<(SketchClassifier Classifier, List<float> Request)>(
            () => (new SketchClassifier(net) { FollowStrokes = false }, new List<float>()));
        Parallel.For(0, aspectSet.Length, i =>
        {
            var (classifier, request) = local.Value;
            var (sketch, strokes) = aspectSet[i];
            SketchRequests.Build(sketch, strokes, request);
            classifier.Analyse(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(request), jump, options.JumpThreshold);
            classifier.ComputeAspectFeatures(prior.MeanLogAspect, options.AspectFromImage).CopyTo(rows.AsSpan(i * d, d));
            targets[i] = sketch.LogAspect(strokes);
        });
        var ridge = RidgeRegression.Solve(rows, targets, d, options.RidgeLambda);
        log?.WriteLine($"  aspect regression on {aspectSet.Length} requests: R² {ridge.RSquared:F2}, RMSE {ridge.Rmse:F3} in sample");
        return (new ProportionRegressor(ridge.Mean, ridge.Scale, ridge.Coefficients, ridge.Intercept, ridge.Rmse), ridge);
    }

    /// <summary>The requests after the last stroke and after every PartialEvery-th earlier stroke of the drawings.</summary>
    private (RawSketch Sketch, int Strokes)[] GameRequests(IEnumerable<RawSketch> drawings) =>
        drawings.SelectMany(s => Enumerable.Range(1, s.Strokes.Length)
                .Where(k => k == s.Strokes.Length || (k + s.Index) % options.PartialEvery == 0)
                .Select(k => (Sketch: s, Strokes: k)))
            .ToArray();

    /// <summary>The calibration, from the uncalibrated scores of the requests after every stroke (every PartialEvery-th) of the drawings.</summary>
    private static ClassCalibration FitCalibration(SketchNetwork network, (RawSketch Sketch, int Strokes)[] set, DecodingParameters decoding,
        double lambda)
    {
        var c = network.ClassCount;
        var logScores = new float[set.Length * c];
        var labels = new int[set.Length];
        ClassifyInOrder(network, set, decoding, (i, _, scores) =>
        {
            for (var j = 0; j < c; j++)
            {
                logScores[i * c + j] = MathF.Log(MathF.Max(scores[j], 1e-30f));
            }
            labels[i] = set[i].Sketch.ClassIndex;
        });
        return CalibrationFitter.Fit(logScores, labels, c, lambda);
    }

    /// <summary>
    /// Classifies the requests, a drawing's requests in order on one thread as the game sends them, so stroke breaks
    /// carry over the same way (only every PartialEvery-th is asked, so a request may add more than one stroke), and
    /// hands each to <paramref name="take"/> with its index, the classifier and the scores (the request's own: the
    /// calibration is applied before the earlier requests' scores are carried in).
    /// </summary>
    private static void ClassifyInOrder(SketchNetwork network, (RawSketch Sketch, int Strokes)[] set, DecodingParameters decoding,
        Action<int, SketchClassifier, float[]> take)
    {
        var local = new ThreadLocal<(SketchClassifier Classifier, List<float> Request, float[] Scores)>(
            () => (new SketchClassifier(network) { OneNewStroke = false, CarryWeight = 0f }, new List<float>(), new float[network.ClassCount]));
        var firsts = Enumerable.Range(0, set.Length).Where(i => i == 0 || set[i].Sketch != set[i - 1].Sketch).Append(set.Length).ToArray();
        Parallel.For(0, firsts.Length - 1, f =>
        {
            var (classifier, request, scores) = local.Value;
            classifier.Continuity.Forget();
            for (var i = firsts[f]; i < firsts[f + 1]; i++)
            {
                var (sketch, strokes) = set[i];
                SketchRequests.Build(sketch, strokes, request);
                classifier.Classify(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(request), decoding, scores);
                take(i, classifier, scores);
            }
        });
    }

    /// <summary>The jump scorer's inputs and labels (1 = the segment jumps to a new stroke) of every request of the drawings.</summary>
    public static (float[] Inputs, byte[] Labels) SegmentTable(IReadOnlyList<RawSketch> sketches, bool partialDrawings, int partialEvery = 1)
    {
        var perSketch = new (float[] Rows, byte[] Labels)[sketches.Count];
        Parallel.For(0, sketches.Count, () => (new RequestDecoderScratch()), (i, _, scratch) =>
        {
            var rows = new List<float>();
            var labels = new List<byte>();
            var sketch = sketches[i];
            var first = partialDrawings ? 1 : sketch.Strokes.Length;
            for (var k = first; k <= sketch.Strokes.Length; k++)
            {
                if (k == sketch.Strokes.Length || (k + sketch.Index) % partialEvery == 0)
                {
                    scratch.AddSegments(sketch, k, rows, labels);
                }
            }
            perSketch[i] = (rows.ToArray(), labels.ToArray());
            return scratch;
        }, _ => { });
        var inputs = new float[perSketch.Sum(p => p.Rows.Length)];
        var all = new byte[perSketch.Sum(p => p.Labels.Length)];
        int ri = 0, li = 0;
        foreach (var (rows, labels) in perSketch)
        {
            rows.CopyTo(inputs, ri);
            labels.CopyTo(all, li);
            ri += rows.Length;
            li += labels.Length;
        }
        return (inputs, all);
    }

    private static float[] ScoreRows(JumpScorer jump, float[] inputs, int n)
    {
        var scores = new float[n];
        Parallel.For(0, n, i => scores[i] = jump.ScoreInput(inputs.AsSpan(i * JumpScorer.InputCount, JumpScorer.InputCount)));
        return scores;
    }

    /// <summary>Per-thread buffers for turning requests into labelled segment rows.</summary>
    private sealed class RequestDecoderScratch
    {
        private readonly RequestDecoder _decoder = new();
        private readonly List<float> _request = new();
        private readonly List<int> _jumps = new();
        private float[] _features = new float[256 * SegmentFeatures.Count];
        private float[] _a = new float[256];
        private float[] _b = new float[256];
        private readonly float[] _input = new float[JumpScorer.InputCount];

        public void AddSegments(RawSketch sketch, int strokeCount, List<float> rows, List<byte> labels)
        {
            SketchRequests.Build(sketch, strokeCount, _request, _jumps);
            if (_request.Count == 0)
            {
                return;
            }
            _decoder.Decode(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_request));
            var n = _decoder.SegmentCount;
            if (_a.Length < n)
            {
                _a = new float[n * 2];
                _b = new float[n * 2];
                _features = new float[n * 2 * SegmentFeatures.Count];
            }
            SegmentFeatures.Compute(_decoder.X, _decoder.Y, _features, _a, _b);
            var jumpSet = new HashSet<int>(_jumps);
            for (var i = 0; i < n; i++)
            {
                JumpScorer.BuildInput(_features, n, i, _input);
                rows.AddRange(_input);
                labels.Add(jumpSet.Contains(i) ? (byte)1 : (byte)0);
            }
        }
    }
}
