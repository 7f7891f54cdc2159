using Quill.Classifier;
using Quill.Classifier.Network;
using Quill.Data;

namespace Quill.Tests.Data;

/// <summary>
/// The outside sketch data (../shared/sketch-data beside the repository, or QUILL_SKETCH_DATA) and the data folder the
/// build wrote beside the tests; loaded once per test run.
/// </summary>
public static class SketchData
{
    private static readonly Lazy<SketchSource> s_source = new(() =>
        SketchSource.Locate(null, out var error) ?? throw new InvalidOperationException(error));

    private static readonly Lazy<float[][]> s_tensors = new(() =>
        ModelConverter.ReadTensors(Source.ModelFolder, ClassNames.Length));

    private static readonly Lazy<string[]> s_names = new(() => Source.ReadClassNames());

    private static readonly Lazy<ClassifierModel> s_model = new(() => ClassifierModel.Load(DataFolder));

    public static SketchSource Source => s_source.Value;
    public static string[] ClassNames => s_names.Value;
    public static float[][] Tensors => s_tensors.Value;
    public static SketchNetwork Network => new(Tensors, ClassNames.Length);

    /// <summary>The game's data folder as the build wrote it next to the test assembly.</summary>
    public static string DataFolder => Path.Combine(AppContext.BaseDirectory, "data");

    public static ClassifierModel Model => s_model.Value;

    public static RawSketch[] LoadClass(string name)
    {
        var index = Array.IndexOf(ClassNames, name);
        return File.ReadLines(Source.RawFile(name)).Where(l => l.Length > 0).Select(l => RawSketch.Parse(l, index)).ToArray();
    }
}
