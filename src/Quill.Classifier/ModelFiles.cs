using System.Runtime.InteropServices;
using Quill.Classifier.Decoding;
using Quill.Classifier.Network;

namespace Quill.Classifier;

/// <summary>
/// Reads and writes the classifier's files in the data folder. Both start with the <see cref="ModelFormat.Key"/>; the
/// numbers follow as little-endian 32-bit integers and floats, arrays led by their length, so loading is a file read
/// and a few block copies.
/// </summary>
public static class ModelFiles
{
    public static string NetworkPath(string dataFolder) => Path.Combine(dataFolder, ModelFormat.FolderName, ModelFormat.NetworkFileName);
    public static string DecodingPath(string dataFolder) => Path.Combine(dataFolder, ModelFormat.FolderName, ModelFormat.DecodingFileName);
    public static string ClassNamesPath(string dataFolder) => Path.Combine(dataFolder, ModelFormat.FolderName, ModelFormat.ClassNamesFileName);

    public static void WriteNetwork(string path, IReadOnlyList<float[]> tensors, int classCount)
    {
        using var w = OpenWriter(path);
        w.Write(classCount);
        w.Write(tensors.Count);
        foreach (var t in tensors)
        {
            WriteArray(w, t);
        }
    }

    public static SketchNetwork ReadNetwork(string path)
    {
        var r = new SpanReader(ReadChecked(path));
        var classCount = r.Int();
        var count = r.Int();
        if (count is < 0 or > 64)
        {
            throw new InvalidDataException($"{path}: bad tensor count {count}");
        }
        var tensors = new float[count][];
        for (var i = 0; i < count; i++)
        {
            tensors[i] = r.Floats();
        }
        r.End(path);
        return new SketchNetwork(tensors, classCount);
    }

    public static void WriteDecoding(string path, DecodingParameters p)
    {
        using var w = OpenWriter(path);
        w.Write(p.Prior.ClassCount);
        WriteArray(w, ProportionGrid.Aspects);
        w.Write(p.JumpThreshold);
        var j = p.JumpScorer;
        WriteArray(w, j.Mean);
        WriteArray(w, j.Scale);
        WriteArray(w, j.HiddenWeights);
        WriteArray(w, j.HiddenBias);
        WriteArray(w, j.OutputWeights);
        w.Write(j.OutputBias);
        var a = p.ProportionRegressor;
        WriteArray(w, a.Mean);
        WriteArray(w, a.Scale);
        WriteArray(w, a.Coefficients);
        w.Write(a.Intercept);
        w.Write(a.Sigma);
        WriteArray(w, p.Prior.Table);
        WriteArray(w, p.Prior.MeanLogAspect);
        // Exponent 0 stands for no calibration.
        w.Write(p.Calibration?.Exponent ?? 0f);
        WriteArray(w, p.Calibration?.Bias ?? []);
        // No coefficients stand for the hand-set weighting.
        WriteArray(w, p.Weighting?.Theta ?? []);
    }

    public static DecodingParameters ReadDecoding(string path)
    {
        var r = new SpanReader(ReadChecked(path));
        var classCount = r.Int();
        var grid = r.Floats();
        if (grid.Length != ProportionGrid.Count || grid.Zip(ProportionGrid.Aspects).Any(p => MathF.Abs(p.First - p.Second) > 1e-5f))
        {
            throw new InvalidDataException($"{path}: fitted for other aspect hypotheses ({string.Join(", ", grid)}); rebuild the data folder");
        }
        var threshold = r.Float();
        var jump = new JumpScorer(r.Floats(), r.Floats(), r.Floats(), r.Floats(), r.Floats(), r.Float());
        var aspect = new ProportionRegressor(r.Floats(), r.Floats(), r.Floats(), r.Float(), r.Float());
        var prior = new ClassProportionPrior(r.Floats(), r.Floats());
        var exponent = r.Float();
        var bias = r.Floats();
        var calibration = exponent > 0f ? new ClassCalibration(exponent, bias) : null;
        var theta = r.Floats();
        var weighting = theta.Length > 0 ? new HypothesisWeighting(theta) : null;
        r.End(path);
        if (prior.ClassCount != classCount)
        {
            throw new InvalidDataException($"{path}: prior for {prior.ClassCount} classes, header says {classCount}");
        }
        return new DecodingParameters(jump, aspect, prior, threshold, calibration, weighting);
    }

    private static BinaryWriter OpenWriter(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var w = new BinaryWriter(File.Create(path));
        w.Write(ModelFormat.Key);
        return w;
    }

    private static void WriteArray(BinaryWriter w, float[] values)
    {
        w.Write(values.Length);
        w.Write(MemoryMarshal.AsBytes(values.AsSpan()));
    }

    private static byte[] ReadChecked(string path)
    {
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"classifier file missing: {path} (run the data tool's build)", path);
        }
        var bytes = File.ReadAllBytes(path);
        ModelFormat.CheckKey(bytes.AsSpan(0, Math.Min(bytes.Length, ModelFormat.KeyLength)), path);
        return bytes;
    }

    /// <summary>Reads the numbers after the key; any read past the end is a truncated file.</summary>
    private ref struct SpanReader(byte[] bytes)
    {
        private int _pos = ModelFormat.KeyLength;

        public int Int()
        {
            Need(4);
            var v = BitConverter.ToInt32(bytes, _pos);
            _pos += 4;
            return v;
        }

        public float Float()
        {
            Need(4);
            var v = BitConverter.ToSingle(bytes, _pos);
            _pos += 4;
            return v;
        }

        public float[] Floats()
        {
            var n = Int();
            if (n < 0 || (long)n * 4 > bytes.Length - _pos)
            {
                throw new InvalidDataException($"truncated classifier file (array of {n} floats)");
            }
            var values = MemoryMarshal.Cast<byte, float>(bytes.AsSpan(_pos, n * 4)).ToArray();
            _pos += n * 4;
            return values;
        }

        public readonly void End(string path)
        {
            if (_pos != bytes.Length)
            {
                throw new InvalidDataException($"{path}: {bytes.Length - _pos} unexpected bytes at the end");
            }
        }

        private readonly void Need(int n)
        {
            if (_pos + n > bytes.Length)
            {
                throw new InvalidDataException("truncated classifier file");
            }
        }
    }
}
