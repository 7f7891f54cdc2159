using System.Runtime.InteropServices;
using System.Text.Json;
using Quill.Classifier;

namespace Quill.Data;

/// <summary>"classify FILE.ndjson": the ten guesses the game would show for each whole drawing, one JSON line each.</summary>
public static class ClassifyCommand
{
    public static int Run(CommandLine cl, TextWriter output)
    {
        cl.Reject("data", "source");
        if (cl.Positional.Count != 1)
        {
            throw new UsageException("classify needs one raw .ndjson file");
        }
        var file = cl.Positional[0];
        if (!File.Exists(file))
        {
            Console.Error.WriteLine($"Quill.Data classify: no such file {file}");
            return 1;
        }
        var data = EnsureDataFolder(cl.Get("data"), cl.Get("source"));
        if (data == null)
        {
            return 2;
        }
        var recognizer = new SketchRecognizer(data);
        recognizer.LoadModel(ModelFormat.CreateKey());
        var names = recognizer.Model!.ClassNames;
        var panel = new PanelRequests();
        var result = new int[20];
        using var stdout = Console.OpenStandardOutput();
        foreach (var (line, number) in File.ReadLines(file).Select((l, i) => (l, i + 1)).Where(p => p.l.Length > 0))
        {
            RawSketch sketch;
            try
            {
                sketch = RawSketch.Parse(line, -1);
            }
            catch (Exception e) when (e is JsonException or InvalidDataException or KeyNotFoundException or InvalidOperationException or IndexOutOfRangeException)
            {
                Console.Error.WriteLine($"{file}:{number}: not a raw drawing ({e.Message})");
                return 1;
            }
            var request = sketch.Strokes.Length > 0 ? panel.AfterEveryStroke(sketch)[^1] : null;
            var json = new MemoryStream();
            using (var w = new Utf8JsonWriter(json))
            {
                w.WriteStartObject();
                w.WriteString("key_id", sketch.KeyId);
                w.WriteString("word", sketch.Word);
                w.WriteStartArray("guesses");
                if (request != null)
                {
                    Array.Clear(result);
                    result = recognizer.ClassifyDraw(request, request.Length, result, 10);
                    for (var i = 0; i < 10; i++)
                    {
                        w.WriteStartObject();
                        w.WriteString("class", names[result[2 * i]]);
                        w.WriteNumber("percent", result[2 * i + 1]);
                        w.WriteEndObject();
                    }
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            output.WriteLine(System.Text.Encoding.UTF8.GetString(json.ToArray()));
        }
        return 0;
    }

    /// <summary>The data folder to read the model from, built first (incrementally) when it is the default one.</summary>
    public static string? EnsureDataFolder(string? data, string? sourceOption)
    {
        if (data != null)
        {
            if (!File.Exists(ModelFiles.NetworkPath(data)))
            {
                Console.Error.WriteLine($"no classifier model in {Path.GetFullPath(data)} (run: Quill.Data build --out {data})");
                return null;
            }
            return data;
        }
        var source = SketchSource.Locate(sourceOption, out var error);
        if (source == null)
        {
            if (File.Exists(ModelFiles.NetworkPath(BuildCommand.DefaultOutput)))
            {
                return BuildCommand.DefaultOutput;
            }
            Console.Error.WriteLine(error);
            return null;
        }
        return BuildCommand.Build(source, BuildCommand.DefaultOutput, force: false, Console.Error) == 0 ? BuildCommand.DefaultOutput : null;
    }
}
