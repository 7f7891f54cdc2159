using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Quill.Classifier;
using Quill.Classifier.Decoding;
using Quill.Classifier.Network;

namespace Quill.Data;

/// <summary>
/// "bench": the classifier's costs on one thread — model load, one classification (the requests the game makes after
/// every stroke of the raw drawings), one network pass, and the bytes allocated per classification after warm-up.
/// </summary>
public static class BenchCommand
{
    public static int Run(CommandLine cl, TextWriter log)
    {
        cl.Reject("data", "source", "every", "carry");
        var data = ClassifyCommand.EnsureDataFolder(cl.Get("data"), cl.Get("source"));
        var source = SketchSource.Locate(cl.Get("source"), out var error);
        if (data == null || source == null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        var ci = CultureInfo.InvariantCulture;
        var every = Math.Max(1, cl.GetInt("every", 6));

        var loads = new List<double>();
        SketchRecognizer? recognizer = null;
        for (var i = 0; i < 5; i++)
        {
            var clock = Stopwatch.StartNew();
            recognizer = new SketchRecognizer(data);
            recognizer.LoadModel(ModelFormat.CreateKey());
            loads.Add(clock.Elapsed.TotalMilliseconds);
        }
        log.WriteLine(string.Format(ci, "LoadModel (files read, decoding ready, one warm-up pass): first {0:F1} ms, then {1:F1} ms median",
            loads[0], Median(loads.Skip(1).ToList())));

        recognizer!.Classifier!.CarryWeight = (float)cl.GetDouble("carry", SketchClassifier.DefaultCarryWeight);
        var sketches = source.LoadSketches(source.ReadClassNames()).Where(s => s.Index % every == 0).ToArray();
        var panel = new PanelRequests();
        var requests = sketches.SelectMany(s => panel.AfterEveryStroke(s)).OfType<float[]>().ToList();
        var result = new int[20];
        for (var i = 0; i < Math.Min(300, requests.Count); i++)
        {
            result = recognizer!.ClassifyDraw(requests[i], requests[i].Length, result, 10);
        }

        var times = new double[requests.Count];
        var cpu = new double[requests.Count];
        ThreadClock.NowMilliseconds();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < requests.Count; i++)
        {
            var start = Stopwatch.GetTimestamp();
            var cpuStart = ThreadClock.NowMilliseconds();
            Array.Clear(result);
            result = recognizer!.ClassifyDraw(requests[i], requests[i].Length, result, 10);
            cpu[i] = ThreadClock.NowMilliseconds() - cpuStart;
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        Array.Sort(cpu);
        log.WriteLine(string.Format(ci, "ClassifyDraw on {0} requests (after every stroke of every {1}th drawing), one thread:", times.Length, every));
        log.WriteLine(string.Format(ci, "  wall time:       median {0:F2} ms, p99 {1:F2} ms, max {2:F2} ms, mean {3:F2} ms",
            Pct(times, 0.5), Pct(times, 0.99), times[^1], times.Average()));
        log.WriteLine(string.Format(ci, "  {0}: median {1:F2} ms, p99 {2:F2} ms, max {3:F2} ms, mean {4:F2} ms",
            ThreadClock.IsThreadTime ? "thread CPU time" : "wall time again", Pct(cpu, 0.5), Pct(cpu, 0.99), cpu[^1], cpu.Average()));
        log.WriteLine(string.Format(ci, "  machine: {0} logical processors, load average {1}", Environment.ProcessorCount, LoadAverage()));
        log.WriteLine(string.Format(ci, "allocated: {0} bytes over {1} calls ({2:F2} bytes per call)", allocated, times.Length,
            (double)allocated / times.Length));

        CompareWithReferencePass(recognizer!, requests, log);
        BreakDown(recognizer!.Model!, requests, log);

        var runner = new NetworkRunner(recognizer!.Model!.Network);
        var image = new float[SketchNetwork.PixelCount];
        var probabilities = new float[runner.Network.ClassCount];
        for (var i = 0; i < 28; i++)
        {
            image[i * 28 + i] = 1f;
            image[i * 28 + 27 - i] = 1f;
        }
        for (var i = 0; i < 200; i++)
        {
            runner.Run(image, probabilities);
        }
        var passClock = Stopwatch.StartNew();
        const int passes = 2000;
        for (var i = 0; i < passes; i++)
        {
            runner.Run(image, probabilities);
        }
        log.WriteLine(string.Format(ci, "one network pass: {0:F3} ms (vector width {1} floats, hardware accelerated {2})",
            passClock.Elapsed.TotalMilliseconds / passes, System.Numerics.Vector<float>.Count, System.Numerics.Vector.IsHardwareAccelerated));
        return 0;
    }

    /// <summary>
    /// Classifies every request again through the plain one-image-at-a-time pass and counts the answers that differ from
    /// the batched pass's (a difference is a tie when the scores of the swapped classes are equal to the float's precision).
    /// </summary>
    private static void CompareWithReferencePass(SketchRecognizer recognizer, List<float[]> requests, TextWriter log)
    {
        var classifier = recognizer.Classifier!;
        // Both passes must see the same stroke breaks, so nothing carries over from the request before.
        classifier.FollowStrokes = false;
        var fast = new int[20];
        var reference = new int[20];
        var fastScores = new float[recognizer.Model!.ClassCount];
        int differ = 0, ties = 0;
        foreach (var r in requests)
        {
            classifier.UseReferencePass = false;
            fast = recognizer.ClassifyDraw(r, r.Length, fast, 10);
            recognizer.Scores.CopyTo(fastScores);
            classifier.UseReferencePass = true;
            reference = recognizer.ClassifyDraw(r, r.Length, reference, 10);
            if (fast.AsSpan().SequenceEqual(reference))
            {
                continue;
            }
            differ++;
            var tie = true;
            for (var i = 0; i < 10; i++)
            {
                if (fast[2 * i] != reference[2 * i] && MathF.Abs(fastScores[fast[2 * i]] - fastScores[reference[2 * i]]) > 1e-6f)
                {
                    tie = false;
                }
            }
            ties += tie ? 1 : 0;
        }
        classifier.UseReferencePass = false;
        classifier.FollowStrokes = true;
        log.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "batched pass against the one-image reference pass: {0} of {1} answers differ ({2} of them only in ties)", differ, requests.Count, ties));
    }

    /// <summary>Thread CPU time of the stages before the network: decoding, segment features and jump scores.</summary>
    private static void BreakDown(ClassifierModel model, List<float[]> requests, TextWriter log)
    {
        var decoder = new RequestDecoder();
        var capacity = requests.Max(r => r.Length / 3) + 1;
        var features = new float[capacity * SegmentFeatures.Count];
        var a = new float[capacity];
        var b = new float[capacity];
        var jumps = new float[capacity];
        var decode = new double[requests.Count];
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < requests.Count; i++)
            {
                var start = ThreadClock.NowMilliseconds();
                decoder.Decode(requests[i]);
                if (decoder.SegmentCount > 0)
                {
                    SegmentFeatures.Compute(decoder.X, decoder.Y, features, a, b);
                    model.Decoding.JumpScorer.Score(features, decoder.SegmentCount, jumps);
                }
                decode[i] = ThreadClock.NowMilliseconds() - start;
            }
        }
        Array.Sort(decode);
        log.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "  of which decoding, segment features and jump scores: median {0:F2} ms, p99 {1:F2} ms, max {2:F2} ms",
            Pct(decode, 0.5), Pct(decode, 0.99), decode[^1]));
    }

    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    private static double Median(List<double> v)
    {
        v.Sort();
        return v.Count == 0 ? 0 : v[v.Count / 2];
    }

    private static double Pct(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Floor(p * sorted.Length))];
}
