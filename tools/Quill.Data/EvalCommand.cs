using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using Quill.Classifier;
using Quill.Classifier.Network;

namespace Quill.Data;

/// <summary>
/// "eval": the recognition figures of the game's classifier on the raw drawings. Each drawing's request is built by the
/// panel's own request code and classified by the plug-in's own call; every fitted part is fitted on one half of the
/// drawings (by index parity) and scored on the other half, both ways.
/// </summary>
public static class EvalCommand
{
    public const int PromptSeed = 12345;
    /// <summary>The fits are deterministic; the room is for other vector widths and libraries, not for noise.</summary>
    public const double AllowedDrop = 1.0;

    public sealed record Figures(string Set, int Drawings, double Top1, double Top5, double Top10, double RecognizedTop1,
        double RecognizedTop5, double RecognizedTop10, double GameRule, double MedianStrokes, double JumpAuc);

    public static int Run(CommandLine cl, TextWriter log)
    {
        cl.Reject("source", "every", "baseline", "write-baseline", "no-partial", "jump-threshold", "ridge", "epochs", "hidden", "dots", "sigma-scale", "entropy-weight", "partial-every", "oracle", "aspect-partial", "prior-partial", "max-aspect", "calibrate", "calibration-lambda", "follow", "one-new-stroke", "adapt", "adapt-lr", "adapt-pull", "adapt-output", "adapt-min-weight", "adapt-batch", "adapt-label", "weighting", "aspect-image", "adapt-net", "adapt-net-lr", "adapt-net-conv-rate", "adapt-net-pull", "adapt-net-epochs", "adapt-net-label", "adapt-every", "adapt-net-combined", "adapt-net-requests", "carry", "adapt-copies");
        var source = SketchSource.Locate(cl.Get("source"), out var error);
        if (source == null)
        {
            Console.Error.WriteLine("Quill.Data eval: " + error);
            return 2;
        }
        var every = Math.Max(1, cl.GetInt("every", 1));
        var dots = cl.Has("dots");
        var sigmaScale = (float)cl.GetDouble("sigma-scale", 1.0);
        var entropyWeight = (float)cl.GetDouble("entropy-weight", 1.0);
        var oracle = cl.Get("oracle") ?? "";
        var follow = cl.Get("follow") != "off";
        var oneNewStroke = cl.Get("one-new-stroke") != "off";
        var carry = (float)cl.GetDouble("carry", SketchClassifier.DefaultCarryWeight);
        var defaults = new DecodingFitter.Options();
        var options = defaults with
        {
            PartialDrawings = !cl.Has("no-partial"),
            PartialEvery = Math.Max(1, cl.GetInt("partial-every", defaults.PartialEvery)),
            JumpThreshold = (float)cl.GetDouble("jump-threshold", defaults.JumpThreshold),
            RidgeLambda = cl.GetDouble("ridge", defaults.RidgeLambda),
            AspectPartial = cl.Has("aspect-partial") ? cl.Get("aspect-partial") == "on" : defaults.AspectPartial,
            PriorPartial = cl.Has("prior-partial") ? cl.Get("prior-partial") == "on" : defaults.PriorPartial,
            MaxAspectDrawings = cl.GetInt("max-aspect", defaults.MaxAspectDrawings),
            Calibrate = cl.Has("calibrate") ? cl.Get("calibrate") == "on" : defaults.Calibrate,
            CalibrationLambda = cl.GetDouble("calibration-lambda", defaults.CalibrationLambda),
            Adapt = AdaptOptions(cl, defaults.Adapt),
            AdaptNetwork = NetworkOptions(cl, defaults.AdaptNetwork),
            AdaptEvery = Math.Max(1, cl.GetInt("adapt-every", defaults.AdaptEvery)),
            AdaptCopies = Math.Max(0, cl.GetInt("adapt-copies", defaults.AdaptCopies)),
            AspectFromImage = cl.Has("aspect-image") ? cl.Get("aspect-image") == "on" : defaults.AspectFromImage,
            FitWeighting = cl.Has("weighting") ? cl.Get("weighting") == "on" : defaults.FitWeighting,
            Jump = defaults.Jump with { Epochs = cl.GetInt("epochs", defaults.Jump.Epochs), Hidden = cl.GetInt("hidden", defaults.Jump.Hidden) },
        };

        var clock = Stopwatch.StartNew();
        var classNames = source.ReadClassNames();
        var sketches = source.LoadSketches(classNames);
        var network = new SketchNetwork(ModelConverter.ReadTensors(source.ModelFolder, classNames.Length), classNames.Length);
        var set = every == 1 ? $"all {sketches.Length} drawings" : $"every {every}th of {sketches.Length} drawings";
        log.WriteLine($"Quill.Data eval: {set}; cross-fitted (fit on drawings of even index, score the odd ones, and the other way round)");

        // Every request comes from the game's drawing panel, replayed stroke by stroke (on this thread: it makes scene objects).
        var panel = new PanelRequests();
        var requests = sketches.Select(s => s.Index % every == 0 ? panel.AfterEveryStroke(s) : []).ToArray();
        log.WriteLine($"  requests of the drawing panel after every stroke: {requests.Sum(r => r.Length)} ({clock.Elapsed.TotalSeconds:F0} s)");

        var scored = new Outcome[sketches.Length];
        var aucs = new List<double>();
        for (var fold = 0; fold < 2; fold++)
        {
            var training = sketches.Where(s => s.Index % 2 == fold).ToArray();
            var testing = sketches.Where(s => s.Index % 2 != fold && s.Index % every == 0).ToArray();
            var fitter = new DecodingFitter(network, options, log);
            log.WriteLine($"fold {fold + 1}: fitting on {training.Length} drawings");
            var (fittedNetwork, decoding) = fitter.Fit(training);
            if (sigmaScale != 1f)
            {
                var a = decoding.ProportionRegressor;
                decoding = new Quill.Classifier.Decoding.DecodingParameters(decoding.JumpScorer,
                    new Quill.Classifier.Decoding.ProportionRegressor(a.Mean, a.Scale, a.Coefficients, a.Intercept, a.Sigma * sigmaScale),
                    decoding.Prior, decoding.JumpThreshold, decoding.Calibration, decoding.Weighting);
            }
            var (inputs, labels) = DecodingFitter.SegmentTable(testing, partialDrawings: false);
            var scores = new float[labels.Length];
            Parallel.For(0, labels.Length, i =>
                scores[i] = decoding.JumpScorer.ScoreInput(inputs.AsSpan(i * Quill.Classifier.Decoding.JumpScorer.InputCount,
                    Quill.Classifier.Decoding.JumpScorer.InputCount)));
            aucs.Add(JumpTrainer.Auc(scores, labels));
            log.WriteLine($"  jump scorer AUC on the held-out half: {aucs[^1]:F3}");

            var model = new ClassifierModel(fittedNetwork, decoding, classNames);
            var local = new ThreadLocal<Scorer>(() => new Scorer(model, dots, entropyWeight, oracle, follow, oneNewStroke, carry));
            Parallel.ForEach(testing, s => scored[s.Index] = local.Value!.Score(s, requests[s.Index], classNames.Length));
            log.WriteLine($"  scored {testing.Length} drawings ({clock.Elapsed.TotalSeconds:F0} s)");
        }

        var outcomes = sketches.Where(s => s.Index % every == 0).Select(s => (Sketch: s, Outcome: scored[s.Index])).ToArray();
        var figures = Summarise(set, outcomes, aucs.Average());
        Print(figures, outcomes, log);
        log.WriteLine($"eval took {clock.Elapsed.TotalSeconds:F0} s");
        log.WriteLine($"requests after the first stroke joined to the one before: {s_joined} of {s_later}");

        if (cl.Get("write-baseline") is { } write)
        {
            File.WriteAllText(write, JsonSerializer.Serialize(figures, new JsonSerializerOptions { WriteIndented = true }) + "\n");
            log.WriteLine($"baseline written to {write}");
        }
        if (cl.Get("baseline") is { } baselinePath)
        {
            return CompareWithBaseline(figures, baselinePath, log);
        }
        return 0;
    }

    /// <summary>The network's adaptation: the default's unless <c>--adapt off</c>, or <c>--adapt EPOCHS</c> and its settings.</summary>
    private static DenseHeadAdapter.Options? AdaptOptions(CommandLine cl, DenseHeadAdapter.Options? defaults)
    {
        if (cl.Get("adapt") == "off" || (defaults == null && !cl.Has("adapt")))
        {
            return null;
        }
        var adapt = defaults ?? new DenseHeadAdapter.Options();
        return adapt with
        {
            Epochs = cl.GetInt("adapt", adapt.Epochs),
            LearningRate = (float)cl.GetDouble("adapt-lr", adapt.LearningRate),
            Pull = (float)cl.GetDouble("adapt-pull", adapt.Pull),
            Output = cl.Has("adapt-output") ? cl.Get("adapt-output") == "on" : adapt.Output,
            MinWeight = (float)cl.GetDouble("adapt-min-weight", adapt.MinWeight),
            BatchSize = cl.GetInt("adapt-batch", adapt.BatchSize),
            LabelShare = (float)cl.GetDouble("adapt-label", adapt.LabelShare),
        };
    }

    /// <summary>The whole network's adaptation: <c>--adapt-net FIRST</c> (the first convolution fitted, 1–6; 7 = dense only) and its settings, or <c>off</c>.</summary>
    private static NetworkAdapter.Options? NetworkOptions(CommandLine cl, NetworkAdapter.Options? defaults)
    {
        if (cl.Get("adapt-net") == "off" || (defaults == null && !cl.Has("adapt-net")))
        {
            return null;
        }
        var adapt = defaults ?? new NetworkAdapter.Options();
        return adapt with
        {
            FirstTrained = cl.GetInt("adapt-net", adapt.FirstTrained + 1) - 1,
            Epochs = cl.GetInt("adapt-net-epochs", adapt.Epochs),
            LearningRate = (float)cl.GetDouble("adapt-net-lr", adapt.LearningRate),
            ConvolutionRate = (float)cl.GetDouble("adapt-net-conv-rate", adapt.ConvolutionRate),
            Pull = (float)cl.GetDouble("adapt-net-pull", adapt.Pull),
            LabelShare = (float)cl.GetDouble("adapt-net-label", adapt.LabelShare),
            Combined = cl.Has("adapt-net-combined") ? cl.Get("adapt-net-combined") == "on" : adapt.Combined,
            RequestsPerBatch = cl.GetInt("adapt-net-requests", adapt.RequestsPerBatch),
        };
    }

    private static int CompareWithBaseline(Figures figures, string path, TextWriter log)
    {
        var baseline = JsonSerializer.Deserialize<Figures>(File.ReadAllText(path))
            ?? throw new InvalidDataException($"{path}: no figures");
        if (baseline.Set != figures.Set)
        {
            Console.Error.WriteLine($"baseline {path} was recorded for '{baseline.Set}', this run scored '{figures.Set}'");
            return 1;
        }
        var checks = new (string Name, double Now, double Then)[]
        {
            ("top-1", figures.Top1, baseline.Top1), ("top-5", figures.Top5, baseline.Top5), ("top-10", figures.Top10, baseline.Top10),
            ("game rule", figures.GameRule, baseline.GameRule),
        };
        var failed = checks.Where(c => c.Now < c.Then - AllowedDrop).ToArray();
        foreach (var c in failed)
        {
            Console.Error.WriteLine($"{c.Name} fell to {c.Now:F1} % from the recorded {c.Then:F1} % (more than {AllowedDrop} points)");
        }
        log.WriteLine(failed.Length == 0 ? $"within {AllowedDrop} points of the baseline {path}" : "below the baseline");
        return failed.Length == 0 ? 0 : 1;
    }

    /// <summary>What one drawing scored: the rank of its class for the whole drawing (−1 beyond ten) and the stroke that won the game rule (0 for none).</summary>
    public readonly record struct Outcome(int Rank, int WinningStroke);

    private static int s_later, s_joined;

    private sealed class Scorer(ClassifierModel model, bool dots, float entropyWeight, string oracle, bool follow, bool oneNewStroke, float carry)
    {
        private readonly List<float> _request = new();
        private readonly List<int> _jumps = new();

        private readonly SketchRecognizer _recognizer = Load(model, dots, entropyWeight, follow, oneNewStroke, carry);
        private int[] _result = new int[20];

        private static SketchRecognizer Load(ClassifierModel model, bool dots, float entropyWeight, bool follow, bool oneNewStroke, float carry)
        {
            var r = new SketchRecognizer(model);
            r.LoadModel(ModelFormat.CreateKey());
            r.Classifier!.DrawIsolatedPoints = dots;
            r.Classifier.EntropyWeight = entropyWeight;
            r.Classifier.FollowStrokes = follow;
            r.Classifier.OneNewStroke = oneNewStroke;
            r.Classifier.CarryWeight = carry;
            return r;
        }

        public Outcome Score(RawSketch sketch, float[]?[] requests, int classCount)
        {
            var strokes = sketch.Strokes.Length;
            var rank = -1;
            var rule = new GameRule(sketch.ClassIndex, GameRule.PromptPartner(PromptSeed, sketch.Index, sketch.ClassIndex, classCount));
            var won = 0;
            // A new drawing: what the thread classified before must not depend on how the drawings were shared out.
            _recognizer.Classifier!.Continuity.Forget();
            for (var k = 1; k <= strokes; k++)
            {
                var request = requests[k - 1];
                // Every request in turn, as the game sends them (the classifier may build on the one before).
                if (request == null)
                {
                    continue;
                }
                if (oracle.Contains("jumps"))
                {
                    SketchRequests.Build(sketch, k, _request, _jumps);
                    _recognizer.Classifier!.KnownJumps = _jumps;
                }
                if (oracle.Contains("count"))
                {
                    _recognizer.Classifier!.KnownStrokeCount = k;
                }
                if (oracle.Contains("aspect"))
                {
                    _recognizer.Classifier!.KnownLogAspect = sketch.LogAspect(k);
                }
                Array.Clear(_result);
                _result = _recognizer.ClassifyDraw(request, request.Length, _result, 10);
                if (k >= 2)
                {
                    Interlocked.Increment(ref s_later);
                    if (_recognizer.Classifier!.Continuity.LastJoin >= 0)
                    {
                        Interlocked.Increment(ref s_joined);
                    }
                }
                if (won == 0 && rule.Answer(_result))
                {
                    won = k;
                }
                if (k == strokes)
                {
                    for (var i = 0; i < 10; i++)
                    {
                        if (_result[2 * i] == sketch.ClassIndex)
                        {
                            rank = i;
                            break;
                        }
                    }
                }
            }
            return new Outcome(rank, won);
        }
    }

    private static Figures Summarise(string set, (RawSketch Sketch, Outcome Outcome)[] outcomes, double auc)
    {
        double Share(IEnumerable<(RawSketch Sketch, Outcome Outcome)> rows, Func<Outcome, bool> hit)
        {
            var list = rows.ToList();
            return list.Count == 0 ? 0 : Math.Round(100.0 * list.Count(r => hit(r.Outcome)) / list.Count, 1);
        }
        var recognized = outcomes.Where(o => o.Sketch.Recognized).ToArray();
        var wins = outcomes.Where(o => o.Outcome.WinningStroke > 0).Select(o => o.Outcome.WinningStroke).Order().ToArray();
        var median = wins.Length == 0 ? 0 : wins.Length % 2 == 1 ? wins[wins.Length / 2] : 0.5 * (wins[wins.Length / 2 - 1] + wins[wins.Length / 2]);
        return new Figures(set, outcomes.Length,
            Share(outcomes, o => o.Rank == 0), Share(outcomes, o => o.Rank is >= 0 and < 5), Share(outcomes, o => o.Rank >= 0),
            Share(recognized, o => o.Rank == 0), Share(recognized, o => o.Rank is >= 0 and < 5), Share(recognized, o => o.Rank >= 0),
            Share(outcomes, o => o.WinningStroke > 0), median, Math.Round(auc, 3));
    }

    private static void Print(Figures f, (RawSketch Sketch, Outcome Outcome)[] outcomes, TextWriter log)
    {
        var ci = CultureInfo.InvariantCulture;
        log.WriteLine();
        log.WriteLine("| drawings | top-1 | top-5 | top-10 |");
        log.WriteLine("|---|---|---|---|");
        log.WriteLine(string.Format(ci, "| all {0} | {1:F1} | {2:F1} | {3:F1} |", f.Drawings, f.Top1, f.Top5, f.Top10));
        log.WriteLine(string.Format(ci, "| recognized {0} | {1:F1} | {2:F1} | {3:F1} |", outcomes.Count(o => o.Sketch.Recognized),
            f.RecognizedTop1, f.RecognizedTop5, f.RecognizedTop10));
        log.WriteLine();
        log.WriteLine(string.Format(ci, "game rule (classified after every stroke, two-class prompt, seed {0}): {1:F1} % recognised, median {2} strokes",
            PromptSeed, f.GameRule, f.MedianStrokes));
        log.WriteLine(string.Format(ci, "jump scorer AUC on held-out halves: {0:F3}", f.JumpAuc));
    }
}
