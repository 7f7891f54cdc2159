using System.Diagnostics.CodeAnalysis;
using Quill.Classifier.Decoding;
using Quill.Classifier.Network;

namespace Quill.Classifier;

/// <summary>Everything the classifier loads once: the network weights, the fitted decoding and the class names.</summary>
public sealed class ClassifierModel
{
    public SketchNetwork Network { get; }
    public DecodingParameters Decoding { get; }
    public IReadOnlyList<string> ClassNames { get; }
    public int ClassCount => Network.ClassCount;

    public ClassifierModel(SketchNetwork network, DecodingParameters decoding, IReadOnlyList<string> classNames)
    {
        if (decoding.Prior.ClassCount != network.ClassCount)
        {
            throw new InvalidDataException(
                $"the decoding was fitted for {decoding.Prior.ClassCount} classes, the network has {network.ClassCount}");
        }
        if (classNames.Count != network.ClassCount)
        {
            throw new InvalidDataException($"{classNames.Count} class names for a network of {network.ClassCount} classes");
        }
        Network = network;
        Decoding = decoding;
        ClassNames = classNames;
    }

    /// <summary>Loads the files the data tool wrote into <paramref name="dataFolder"/>.</summary>
    public static ClassifierModel Load(string dataFolder)
    {
        var network = ModelFiles.ReadNetwork(ModelFiles.NetworkPath(dataFolder));
        var decoding = ModelFiles.ReadDecoding(ModelFiles.DecodingPath(dataFolder));
        var namesPath = ModelFiles.ClassNamesPath(dataFolder);
        if (!File.Exists(namesPath))
        {
            throw new FileNotFoundException($"classifier file missing: {namesPath} (run the data tool's build)", namesPath);
        }
        var names = File.ReadAllLines(namesPath).Where(l => l.Length > 0).ToArray();
        return new ClassifierModel(network, decoding, names);
    }

    public static bool TryFindDataFolder(string start, [NotNullWhen(true)] out string? folder)
    {
        folder = File.Exists(ModelFiles.NetworkPath(start)) ? start : null;
        return folder != null;
    }
}
