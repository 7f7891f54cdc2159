using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Quill.Classifier;
using Quill.Classifier.Network;

namespace Quill.Data;

/// <summary>
/// "build": writes the game's data folder from the sketch data — ConfigBinary/&lt;class&gt;.bytes per class, the network
/// weights, the class names and the fitted decoding. Does nothing when the stamp of its inputs (files, tool version,
/// options) matches the last build's.
/// </summary>
public static class BuildCommand
{
    public const string StampFileName = "build-stamp.txt";

    public static string DefaultOutput => Path.Combine(AppContext.BaseDirectory, "data");

    public static int Run(CommandLine cl, TextWriter log)
    {
        cl.Reject("source", "out", "force", "quiet");
        var quiet = cl.Has("quiet");
        var source = SketchSource.Locate(cl.Get("source"), out var error);
        if (source == null)
        {
            Console.Error.WriteLine("Quill.Data build: " + error);
            return 2;
        }
        var output = Path.GetFullPath(cl.Get("out") ?? DefaultOutput);
        return Build(source, output, cl.Has("force"), quiet ? TextWriter.Null : log);
    }

    public static int Build(SketchSource source, string output, bool force, TextWriter log)
    {
        var clock = Stopwatch.StartNew();
        var classNames = source.ReadClassNames();
        var options = new DecodingFitter.Options();
        var stamp = Stamp(source, classNames, options);
        var stampPath = Path.Combine(output, ModelFormat.FolderName, StampFileName);
        Directory.CreateDirectory(Path.GetDirectoryName(stampPath)!);
        // Two builds of the same output (parallel project builds) take turns; the second then finds it up to date.
        using var turn = TakeTurn(Path.Combine(output, ModelFormat.FolderName, ".build.lock"));
        if (!force && File.Exists(stampPath) && File.ReadAllText(stampPath) == stamp && OutputsExist(output, classNames))
        {
            log.WriteLine($"Quill.Data build: {output} is up to date ({clock.ElapsedMilliseconds} ms)");
            return 0;
        }
        if (File.Exists(stampPath))
        {
            File.Delete(stampPath);
        }

        log.WriteLine($"Quill.Data build: {source.Folder} -> {output}");
        var sketches = source.LoadSketches(classNames);
        log.WriteLine($"  read {sketches.Length} drawings of {classNames.Length} classes ({clock.Elapsed.TotalSeconds:F1} s)");

        var datasetFolder = Path.Combine(output, "ConfigBinary");
        Directory.CreateDirectory(datasetFolder);
        var byClass = sketches.GroupBy(s => s.ClassIndex).ToDictionary(g => g.Key, g => g.ToList());
        var empty = Enumerable.Range(0, classNames.Length).Where(c => !byClass.ContainsKey(c)).Select(c => source.RawFile(classNames[c])).ToList();
        if (empty.Count > 0)
        {
            throw new InvalidDataException($"{string.Join(", ", empty.Take(5))}: no readable drawing; every dataset file needs one");
        }
        Parallel.For(0, classNames.Length, c =>
            WriteIfChanged(Path.Combine(datasetFolder, classNames[c] + ".bytes"), DataSetWriter.ToBytes(byClass[c])));
        log.WriteLine($"  wrote {classNames.Length} dataset files ({clock.Elapsed.TotalSeconds:F1} s)");

        var network = new SketchNetwork(ModelConverter.ReadTensors(source.ModelFolder, classNames.Length), classNames.Length);
        File.WriteAllLines(ModelFiles.ClassNamesPath(output), classNames);
        // The weights ship under the MIT licence, which travels with every copy.
        var licence = Path.Combine(source.ModelFolder, "LICENSE");
        if (File.Exists(licence))
        {
            File.Copy(licence, Path.Combine(output, ModelFormat.FolderName, "LICENSE"), overwrite: true);
        }
        WriteFittedModel(output, stamp, force, log, () =>
        {
            var fitted = new DecodingFitter(network, options, log).Fit(sketches);
            // The network as the classifier runs it: its dense layers adapted to the decoded requests.
            ModelFiles.WriteNetwork(ModelFiles.NetworkPath(output), fitted.Network.Tensors(), classNames.Length);
            ModelFiles.WriteDecoding(ModelFiles.DecodingPath(output), fitted.Decoding);
        });
        File.WriteAllText(stampPath, stamp);
        log.WriteLine($"  model and fitted decoding written; done in {clock.Elapsed.TotalSeconds:F1} s");
        return 0;
    }

    /// <summary>The tool's cache of the last fit (every data folder of one checkout has the same inputs).</summary>
    public static string FitCacheFolder => Path.Combine(AppContext.BaseDirectory, "fit-cache");

    /// <summary>
    /// Writes the fitted network and decoding into <paramref name="output"/>: copied from the tool's cache when a build
    /// with the same stamp fitted them before (the game's and the tests' data folders are built from the same inputs,
    /// and the fit is most of a build's time), otherwise fitted by <paramref name="fit"/> and then kept in the cache.
    /// </summary>
    private static void WriteFittedModel(string output, string stamp, bool force, TextWriter log, Action fit)
    {
        Directory.CreateDirectory(FitCacheFolder);
        // Parallel builds of different outputs take turns here, so the second copies what the first fitted.
        using var turn = TakeTurn(Path.Combine(FitCacheFolder, ".lock"));
        var entry = Path.Combine(FitCacheFolder, stamp[..32]);
        var names = new[] { ModelFormat.NetworkFileName, ModelFormat.DecodingFileName };
        var target = Path.Combine(output, ModelFormat.FolderName);
        if (!force && names.All(n => File.Exists(Path.Combine(entry, n))))
        {
            foreach (var n in names)
            {
                File.Copy(Path.Combine(entry, n), Path.Combine(target, n), overwrite: true);
            }
            log.WriteLine($"  network and decoding as fitted by an earlier build of the same inputs ({entry})");
            return;
        }
        fit();
        foreach (var old in Directory.EnumerateDirectories(FitCacheFolder))
        {
            Directory.Delete(old, recursive: true);
        }
        var partial = entry + ".partial";
        Directory.CreateDirectory(partial);
        foreach (var n in names)
        {
            File.Copy(Path.Combine(target, n), Path.Combine(partial, n), overwrite: true);
        }
        Directory.Move(partial, entry);
    }

    private static FileStream TakeTurn(string path)
    {
        var deadline = DateTime.UtcNow.AddMinutes(5);
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(200);
            }
        }
    }

    private static bool OutputsExist(string output, string[] classNames) =>
        File.Exists(ModelFiles.NetworkPath(output)) && File.Exists(ModelFiles.DecodingPath(output)) &&
        File.Exists(ModelFiles.ClassNamesPath(output)) &&
        classNames.All(c => File.Exists(Path.Combine(output, "ConfigBinary", c + ".bytes")));

    /// <summary>Keeps a file's time when its content did not change, so copies downstream stay incremental too.</summary>
    private static void WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
        {
            return;
        }
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>A digest of every input's name, size and time, the tool's own build and the fitting options.</summary>
    public static string Stamp(SketchSource source, string[] classNames, DecodingFitter.Options options)
    {
        var text = new StringBuilder();
        text.AppendLine(typeof(BuildCommand).Assembly.ManifestModule.ModuleVersionId.ToString());
        text.AppendLine(typeof(TensorRun).Assembly.ManifestModule.ModuleVersionId.ToString());
        text.AppendLine(options.ToString());
        foreach (var file in source.InputFiles(classNames))
        {
            var info = new FileInfo(file);
            text.Append(Path.GetRelativePath(source.Folder, file)).Append('|')
                .Append(info.Exists ? info.Length : -1).Append('|')
                .Append(info.Exists ? info.LastWriteTimeUtc.Ticks : 0).AppendLine();
        }
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }
}
