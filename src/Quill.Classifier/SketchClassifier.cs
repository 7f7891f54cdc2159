using Quill.Classifier.Decoding;
using Quill.Classifier.Network;
using Quill.Classifier.Rendering;

namespace Quill.Classifier;

/// <summary>
/// The whole decoding of one request, with buffers of its own (one per thread; allocation-free once warm):
/// decode the offsets, score every segment as jump or ink, draw the ink under each aspect hypothesis, run the
/// network on each image, estimate the aspect, and combine the hypotheses into one score per class.
/// </summary>
public sealed class SketchClassifier
{
    private readonly SketchNetwork _network;
    private readonly NetworkRunner _runner;
    private readonly CapsuleRasterizer _rasterizer = new();
    private readonly RequestDecoder _decoder = new();
    private readonly StrokeContinuity _continuity = new();
    private readonly float[] _image = new float[SketchNetwork.PixelCount];
    private readonly float[] _images = new float[ProportionGrid.Count * SketchNetwork.PixelCount];
    private readonly float[] _probabilities;
    private readonly float[] _entropies = new float[ProportionGrid.Count];
    private readonly float[] _logMax = new float[ProportionGrid.Count];
    private readonly float[] _weights = new float[ProportionGrid.Count];
    private static readonly HypothesisWeighting s_classic = HypothesisWeighting.Classic();
    private readonly float[] _aspectFeatures = new float[ProportionFeatures.WithImageCount];
    private float[] _segmentFeatures = new float[1024 * SegmentFeatures.Count];
    private float[] _jump = new float[1024];
    private float[] _scratchA = new float[1024];
    private float[] _scratchB = new float[1024];
    private bool[] _drawn = new bool[1024];

    public SketchClassifier(SketchNetwork network)
    {
        _network = network;
        _runner = new NetworkRunner(network, ProportionGrid.Count);
        _probabilities = new float[ProportionGrid.Count * network.ClassCount];
    }

    public int ClassCount => _network.ClassCount;

    /// <summary>
    /// Runs the hypotheses through the network's plain kernels, one by one, instead of the quick batched ones (same
    /// probabilities; for checks and benchmarks, and the only pass where 256-bit vectors are missing).
    /// </summary>
    public bool UseReferencePass
    {
        get => _runner.Plain;
        set => _runner.Plain = value;
    }

    /// <summary>Draws a dot at every point whose segments on both sides were all taken for jumps (a tap between strokes).</summary>
    public bool DrawIsolatedPoints { get; set; }

    /// <summary>How strongly a confident hypothesis outweighs an unsure one (the factor on its entropy).</summary>
    public float EntropyWeight { get; set; } = 1f;
    public RequestDecoder Decoder => _decoder;

    /// <summary>
    /// Whether stroke breaks carry over from the previous request when this one extends it (see
    /// <see cref="StrokeContinuity"/>); on by default.
    /// </summary>
    public bool FollowStrokes { get; set; } = true;

    /// <summary>
    /// Whether the segments after the join to the previous request are all taken for ink: the game asks after every
    /// stroke, so a request that extends the previous one adds one stroke (on by default).
    /// </summary>
    public bool OneNewStroke { get; set; } = true;

    public StrokeContinuity Continuity => _continuity;

    /// <summary>Measurement only: the segments that truly jump (instead of the scorer's guess), or null.</summary>
    public IReadOnlyCollection<int>? KnownJumps { get; set; }

    /// <summary>Measurement only: the number of strokes in the request (its jumps are the strokes − 1 highest-scored segments), or 0.</summary>
    public int KnownStrokeCount { get; set; }

    /// <summary>Measurement only: the drawing's true log aspect (instead of the regression's estimate), or NaN.</summary>
    public float KnownLogAspect { get; set; } = float.NaN;

    /// <summary>Jump probability of each decoded segment (after <see cref="Analyse"/>).</summary>
    public ReadOnlySpan<float> JumpProbabilities => _jump.AsSpan(0, _decoder.SegmentCount);
    public ReadOnlySpan<bool> Drawn => _drawn.AsSpan(0, _decoder.SegmentCount);
    public ReadOnlySpan<float> SegmentFeatureRows => _segmentFeatures.AsSpan(0, _decoder.SegmentCount * SegmentFeatures.Count);

    /// <summary>Network probabilities per hypothesis, [hypothesis, class].</summary>
    public ReadOnlySpan<float> HypothesisProbabilities => _probabilities;
    public ReadOnlySpan<float> Entropies => _entropies;
    public ReadOnlySpan<float> LogMaxima => _logMax;

    /// <summary>The aspect estimate and its spread used by the last <see cref="Classify"/>.</summary>
    public (float Mu, float Sigma) LastAspectEstimate { get; private set; }

    /// <summary>How much each hypothesis weighed in the last <see cref="Classify"/> (summing to 1).</summary>
    public ReadOnlySpan<float> HypothesisWeights => _weights;

    /// <summary>The dense layers' inputs per hypothesis of the last analysed request, [hypothesis, flattened map].</summary>
    public ReadOnlySpan<float> FlattenedInputs => _runner.Flattened[..(ProportionGrid.Count * SketchNetwork.FlattenSize)];

    /// <summary>The aspect features of the last analysed request (needs the class mean log aspects).</summary>
    public ReadOnlySpan<float> ComputeAspectFeatures(ReadOnlySpan<float> classMeanLogAspect, bool withImage = false)
    {
        ProportionFeatures.ComputeGeometric(_decoder.X, _decoder.Y, Drawn, _decoder.ExtentX, _decoder.ExtentY, _aspectFeatures);
        ProportionFeatures.ComputeFromHypotheses(_probabilities, ClassCount, _entropies, classMeanLogAspect,
            _aspectFeatures.AsSpan(ProportionFeatures.GeometricCount));
        if (!withImage)
        {
            return _aspectFeatures.AsSpan(0, ProportionFeatures.Count);
        }
        _runner.Flattened.Slice(ProportionFeatures.ImageHypothesis * SketchNetwork.FlattenSize, SketchNetwork.FlattenSize)
            .CopyTo(_aspectFeatures.AsSpan(ProportionFeatures.Count));
        return _aspectFeatures;
    }

    /// <summary>Scores the request's classes with the fitted decoding into <paramref name="scores"/> (sums to 1).</summary>
    public void Classify(ReadOnlySpan<float> values, DecodingParameters decoding, Span<float> scores)
    {
        Analyse(values, decoding.JumpScorer, decoding.JumpThreshold);
        var features = ComputeAspectFeatures(decoding.Prior.MeanLogAspect, decoding.ProportionRegressor.UsesImage);
        var mu = decoding.ProportionRegressor.Predict(features);
        var sigma = decoding.ProportionRegressor.Sigma;
        if (!float.IsNaN(KnownLogAspect))
        {
            (mu, sigma) = (KnownLogAspect, 0.1f);
        }
        LastAspectEstimate = (mu, sigma);
        var weighting = decoding.Weighting ?? (EntropyWeight == 1f ? s_classic : HypothesisWeighting.Classic(EntropyWeight));
        weighting.Weights(_entropies, _logMax, mu, sigma, _weights);
        LastMainHypothesis = HypothesisCombiner.Heaviest(_weights);
        HypothesisCombiner.Combine(_probabilities, _weights, ClassCount, decoding.Prior, scores);
        decoding.Calibration?.Apply(scores[..ClassCount]);
        CarryOver(scores[..ClassCount]);
    }

    /// <summary>Measured best among 0.15, 0.3, 0.45 and 0.7 (see the data tool's decoding notes).</summary>
    public const float DefaultCarryWeight = 0.3f;

    /// <summary>
    /// How much of the previous request's scores carries into this one's when this request extends it (the same
    /// drawing a stroke further): the log scores add the previous request's final ones times this weight, so the
    /// drawing's earlier answers count less the older they are; 0 carries nothing.
    /// </summary>
    public float CarryWeight { get; set; } = DefaultCarryWeight;

    private float[]? _carried;

    // Whether the last analysed request was found to extend the one before (only known when the strokes are followed).
    private bool _extends;

    private void CarryOver(Span<float> scores)
    {
        if (CarryWeight <= 0f)
        {
            return;
        }
        _carried ??= new float[ClassCount];
        if (_extends)
        {
            var max = float.NegativeInfinity;
            for (var c = 0; c < scores.Length; c++)
            {
                scores[c] = MathF.Log(MathF.Max(scores[c], 1e-30f)) + CarryWeight * MathF.Log(MathF.Max(_carried[c], 1e-30f));
                max = MathF.Max(max, scores[c]);
            }
            var total = 0f;
            for (var c = 0; c < scores.Length; c++)
            {
                scores[c] = MathF.Exp(scores[c] - max);
                total += scores[c];
            }
            for (var c = 0; c < scores.Length; c++)
            {
                scores[c] /= total;
            }
        }
        scores.CopyTo(_carried);
    }

    /// <summary>
    /// Decodes the request, decides which segments are ink (all of them without a jump scorer) and runs the network
    /// under every aspect hypothesis.
    /// </summary>
    public void Analyse(ReadOnlySpan<float> values, JumpScorer? jumpScorer, float jumpThreshold)
    {
        DecideInk(values, jumpScorer, jumpThreshold);
        DrawAll();
        _runner.Run(_images, ProportionGrid.Count, _probabilities);
        for (var k = 0; k < ProportionGrid.Count; k++)
        {
            _entropies[k] = HypothesisCombiner.Entropy(_probabilities.AsSpan(k * ClassCount, ClassCount));
            _logMax[k] = HypothesisCombiner.LogMax(_probabilities.AsSpan(k * ClassCount, ClassCount));
        }
    }

    private void DrawAll()
    {
        for (var k = 0; k < ProportionGrid.Count; k++)
        {
            Rasterise(k);
            _image.CopyTo(_images.AsSpan(k * SketchNetwork.PixelCount));
        }
    }

    /// <summary>Decodes the request and decides which segments are drawn.</summary>
    private void DecideInk(ReadOnlySpan<float> values, JumpScorer? jumpScorer, float jumpThreshold)
    {
        _decoder.Decode(values);
        var n = _decoder.SegmentCount;
        EnsureSegmentCapacity(n);
        if (jumpScorer != null && n > 0)
        {
            SegmentFeatures.Compute(_decoder.X, _decoder.Y, _segmentFeatures, _scratchA, _scratchB);
            jumpScorer.Score(_segmentFeatures, n, _jump);
        }
        else
        {
            _jump.AsSpan(0, n).Clear();
        }
        for (var i = 0; i < n; i++)
        {
            _drawn[i] = KnownJumps != null ? !KnownJumps.Contains(i) : _jump[i] <= jumpThreshold;
        }
        if (KnownStrokeCount > 0 && KnownJumps == null)
        {
            _drawn.AsSpan(0, n).Fill(true);
            for (var j = 0; j < Math.Min(n, KnownStrokeCount - 1); j++)
            {
                var best = -1;
                for (var i = 0; i < n; i++)
                {
                    if (_drawn[i] && (best < 0 || _jump[i] > _jump[best]))
                    {
                        best = i;
                    }
                }
                _drawn[best] = false;
            }
        }
        _extends = false;
        if (FollowStrokes && KnownJumps == null && KnownStrokeCount == 0)
        {
            _continuity.Apply(_decoder.X, _decoder.Y, _drawn.AsSpan(0, n));
            _extends = _continuity.LastJoin >= 0;
            if (OneNewStroke && _continuity.LastJoin >= 0)
            {
                _drawn.AsSpan(_continuity.LastJoin + 1, n - _continuity.LastJoin - 1).Fill(true);
            }
        }
    }

    /// <summary>Draws the decoded ink under hypothesis <paramref name="k"/> into the image buffer.</summary>
    private void Rasterise(int k)
    {
        _rasterizer.Clear();
        var (spanX, spanY) = ProportionGrid.BoxSpan(k);
        var x = _decoder.X;
        var y = _decoder.Y;
        var ex = _decoder.ExtentX;
        var ey = _decoder.ExtentY;
        var n = _decoder.SegmentCount;
        for (var i = 0; i < n; i++)
        {
            if (_drawn[i])
            {
                _rasterizer.AddSegment(ProportionGrid.Map(x[i], ex, spanX), ProportionGrid.Map(y[i], ey, spanY),
                    ProportionGrid.Map(x[i + 1], ex, spanX), ProportionGrid.Map(y[i + 1], ey, spanY));
            }
        }
        if (DrawIsolatedPoints)
        {
            for (var i = 0; i <= n; i++)
            {
                if ((i == 0 || !_drawn[i - 1]) && (i == n || !_drawn[i]) && n > 0)
                {
                    var px = ProportionGrid.Map(x[i], ex, spanX);
                    var py = ProportionGrid.Map(y[i], ey, spanY);
                    _rasterizer.AddSegment(px, py, px, py);
                }
            }
        }
        if (n == 0 && _decoder.PointCount > 0)
        {
            var cx = ProportionGrid.Map(x[0], ex, spanX);
            var cy = ProportionGrid.Map(y[0], ey, spanY);
            _rasterizer.AddSegment(cx, cy, cx, cy);
        }
        _rasterizer.WriteImage(_image);
    }

    /// <summary>The aspect hypothesis that weighed most in the last <see cref="Classify"/>.</summary>
    public int LastMainHypothesis { get; private set; }

    /// <summary>The image of hypothesis <paramref name="k"/> for the last analysed request (for tools and tests).</summary>
    public void RenderHypothesis(int k, Span<float> image)
    {
        Rasterise(k);
        _image.CopyTo(image);
    }

    private void EnsureSegmentCapacity(int n)
    {
        if (_jump.Length >= n)
        {
            return;
        }
        var size = Math.Max(n, _jump.Length * 2);
        _jump = new float[size];
        _scratchA = new float[size];
        _scratchB = new float[size];
        _drawn = new bool[size];
        _segmentFeatures = new float[size * SegmentFeatures.Count];
    }
}
