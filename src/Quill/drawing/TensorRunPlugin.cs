using System.Reflection;

namespace TensorFlow;

/// <summary>
/// The game's classifier plug-in, reached by name as the class-level methods "LoadModel" and "ClassifyDraw" of
/// <see cref="ClassName"/>. A build without that class fails loudly on the first use: there is no stand-in classifier.
/// </summary>
public sealed class TensorRunPlugin : ITensorRunPlugin
{
    public const string ClassName = "Quill.Classifier.TensorRun";
    public const string AssemblyName = "Quill.Classifier";

    private readonly Action<byte[]> _load;
    private readonly Func<float[], int, int[], int, int[]> _classify;

    private TensorRunPlugin(Action<byte[]> load, Func<float[], int, int[], int, int[]> classify)
    {
        _load = load;
        _classify = classify;
    }

    /// <summary>Binds the plug-in class; throws when it or one of its two calls is missing.</summary>
    public static TensorRunPlugin Bind()
    {
        var type = Type.GetType(ClassName + ", " + AssemblyName, throwOnError: false)
            ?? throw new InvalidOperationException($"classifier plug-in {ClassName} not found in {AssemblyName}");
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Static;
        var load = type.GetMethod("LoadModel", flags, [typeof(byte[])])
            ?? throw new InvalidOperationException($"{ClassName} has no static LoadModel(byte[])");
        var classify = type.GetMethod("ClassifyDraw", flags, [typeof(float[]), typeof(int), typeof(int[]), typeof(int)])
            ?? throw new InvalidOperationException($"{ClassName} has no static ClassifyDraw(float[], int, int[], int)");
        return new TensorRunPlugin(
            load.CreateDelegate<Action<byte[]>>(),
            classify.CreateDelegate<Func<float[], int, int[], int, int[]>>());
    }

    public void LoadModel(byte[] key) => _load(key);

    public int[] ClassifyDraw(float[] values, int size, int[] previous, int count) => _classify(values, size, previous, count);
}
