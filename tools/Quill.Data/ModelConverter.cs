using System.Runtime.InteropServices;
using System.Text.Json;
using Quill.Classifier.Network;

namespace Quill.Data;

/// <summary>Reads the pretrained network (weight manifest and shard) and checks it is the network the classifier runs.</summary>
public static class ModelConverter
{
    /// <summary>The network's tensors; a manifest that is not valid JSON or not a weight manifest raises <see cref="InvalidDataException"/>.</summary>
    public static float[][] ReadTensors(string modelFolder, int classCount)
    {
        var path = Path.Combine(modelFolder, "model.json");
        try
        {
            return ReadManifest(modelFolder, path, classCount);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}:{(e.LineNumber ?? 0) + 1}: not valid JSON ({e.Message})", e);
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"{path}: not the weight manifest of a network ({e.Message})", e);
        }
    }

    private static float[][] ReadManifest(string modelFolder, string path, int classCount)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var manifest = doc.RootElement.GetProperty("weightsManifest");
        var expected = SketchNetwork.TensorShapes(classCount);
        var shapes = new List<int[]>();
        var shards = new List<string>();
        foreach (var group in manifest.EnumerateArray())
        {
            shards.AddRange(group.GetProperty("paths").EnumerateArray().Select(p => p.GetString()!));
            foreach (var weight in group.GetProperty("weights").EnumerateArray())
            {
                var dtype = weight.GetProperty("dtype").GetString();
                if (dtype != "float32")
                {
                    throw new InvalidDataException($"weight {weight.GetProperty("name").GetString()}: {dtype}, only float32 is read");
                }
                shapes.Add(weight.GetProperty("shape").EnumerateArray().Select(d => d.GetInt32()).ToArray());
            }
        }
        if (shapes.Count != expected.Length || !shapes.Zip(expected).All(p => p.First.SequenceEqual(p.Second)))
        {
            throw new InvalidDataException("the model's weight manifest is not the 28×28 sketch network this classifier runs " +
                $"(shapes {string.Join(" ", shapes.Select(s => "[" + string.Join(",", s) + "]"))})");
        }
        var bytes = shards.SelectMany(s => File.ReadAllBytes(Path.Combine(modelFolder, s))).ToArray();
        var floats = MemoryMarshal.Cast<byte, float>(bytes);
        var total = shapes.Sum(s => s.Aggregate(1, (a, b) => a * b));
        if (bytes.Length != total * 4)
        {
            throw new InvalidDataException($"the weight shards hold {bytes.Length} bytes, the manifest needs {total * 4}");
        }
        var tensors = new float[shapes.Count][];
        var offset = 0;
        for (var i = 0; i < shapes.Count; i++)
        {
            var n = shapes[i].Aggregate(1, (a, b) => a * b);
            tensors[i] = floats.Slice(offset, n).ToArray();
            offset += n;
        }
        return tensors;
    }
}
