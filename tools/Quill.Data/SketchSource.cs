namespace Quill.Data;

/// <summary>
/// The folder of outside sketch data: raw/ with one "&lt;class&gt;.ndjson" per class and model/ with the pretrained
/// network. Found from the --source option, else the QUILL_SKETCH_DATA variable, else ../shared/sketch-data beside the
/// repository.
/// </summary>
public sealed class SketchSource
{
    public const string EnvironmentVariable = "QUILL_SKETCH_DATA";
    public static readonly string[] ModelFiles = ["model.json", "group1-shard1of1.bin", "class_names.txt"];

    public string Folder { get; }
    public string RawFolder => Path.Combine(Folder, "raw");
    public string ModelFolder => Path.Combine(Folder, "model");

    private SketchSource(string folder)
    {
        Folder = folder;
    }

    public static string Describe =>
        "It must hold raw/ (one '<class name>.ndjson' of drawings per class) and model/ (" + string.Join(", ", ModelFiles) + ").";

    /// <summary>The source folder, or an error message naming the folder looked for and what it must contain.</summary>
    public static SketchSource? Locate(string? option, out string error)
    {
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        string folder;
        string how;
        if (!string.IsNullOrEmpty(option))
        {
            folder = option;
            how = "given by --source";
        }
        else if (!string.IsNullOrEmpty(env))
        {
            folder = env;
            how = $"given by {EnvironmentVariable}";
        }
        else
        {
            var root = RepositoryRoot.Find();
            folder = root != null ? Path.Combine(root, "..", "shared", "sketch-data") : Path.Combine("..", "shared", "sketch-data");
            how = root != null ? "beside the repository" : "relative to the current folder (no repository found)";
        }
        folder = Path.GetFullPath(folder);
        var missing = new List<string>();
        if (!Directory.Exists(Path.Combine(folder, "raw")) || !Directory.EnumerateFiles(Path.Combine(folder, "raw"), "*.ndjson").Any())
        {
            missing.Add("raw/*.ndjson");
        }
        foreach (var f in ModelFiles)
        {
            if (!File.Exists(Path.Combine(folder, "model", f)))
            {
                missing.Add("model/" + f);
            }
        }
        if (missing.Count > 0)
        {
            error = $"sketch data not found: looked for {folder} ({how}); missing {string.Join(", ", missing)}. {Describe} " +
                    $"Pass --source <folder> or set {EnvironmentVariable}.";
            return null;
        }
        error = "";
        return new SketchSource(folder);
    }

    /// <summary>The model's class names in output order (underscores turned back into spaces).</summary>
    public string[] ReadClassNames() =>
        File.ReadAllLines(Path.Combine(ModelFolder, "class_names.txt")).Select(l => l.Trim()).Where(l => l.Length > 0)
            .Select(l => l.Replace('_', ' ')).ToArray();

    public string RawFile(string className) => Path.Combine(RawFolder, className + ".ndjson");

    /// <summary>Every file the build reads, for the build stamp.</summary>
    public IEnumerable<string> InputFiles(IEnumerable<string> classNames) =>
        ModelFiles.Append("LICENSE").Select(f => Path.Combine(ModelFolder, f)).Concat(classNames.Select(RawFile));

    /// <summary>How many malformed drawings are named one by one before the rest are only counted.</summary>
    public const int NamedProblems = 20;

    /// <summary>
    /// Every drawing of every class, classes in model order, each class's drawings in file order. A line that is not a
    /// drawing is skipped and named on <paramref name="problems"/> (standard error when null) as "FILE:LINE: reason",
    /// with a count at the end; a class file that is missing ends the load.
    /// </summary>
    public RawSketch[] LoadSketches(string[] classNames, TextWriter? problems = null)
    {
        var missing = classNames.Select(RawFile).Where(p => !File.Exists(p)).ToList();
        if (missing.Count > 0)
        {
            throw new FileNotFoundException($"no raw drawings for {missing.Count} classes: {string.Join(", ", missing.Take(5))}", missing[0]);
        }
        var perClass = new RawSketch[classNames.Length][];
        var skipped = new List<string>[classNames.Length];
        Parallel.For(0, classNames.Length, c =>
        {
            var path = RawFile(classNames[c]);
            var drawings = new List<RawSketch>();
            var bad = new List<string>();
            var number = 0;
            foreach (var line in File.ReadLines(path))
            {
                number++;
                if (line.Length == 0)
                {
                    continue;
                }
                try
                {
                    drawings.Add(RawSketch.Parse(line, c));
                }
                catch (InvalidDataException e)
                {
                    bad.Add($"{path}:{number}: {e.Message}");
                }
            }
            perClass[c] = drawings.ToArray();
            skipped[c] = bad;
        });
        var allSkipped = skipped.SelectMany(s => s).ToList();
        if (allSkipped.Count > 0)
        {
            var to = problems ?? Console.Error;
            foreach (var problem in allSkipped.Take(NamedProblems))
            {
                to.WriteLine(problem);
            }
            to.WriteLine($"skipped {allSkipped.Count} malformed drawings in {skipped.Count(s => s.Count > 0)} files" +
                         (allSkipped.Count > NamedProblems ? $" (the first {NamedProblems} are named above)" : ""));
        }
        var all = new List<RawSketch>();
        foreach (var list in perClass)
        {
            foreach (var s in list)
            {
                all.Add(s with { Index = all.Count });
            }
        }
        return all.ToArray();
    }
}

/// <summary>Finds the repository's root (the folder holding Quill.slnx) above the current folder or the program.</summary>
public static class RepositoryRoot
{
    public static string? Find()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Quill.slnx")))
                {
                    return dir.FullName;
                }
            }
        }
        return null;
    }
}
