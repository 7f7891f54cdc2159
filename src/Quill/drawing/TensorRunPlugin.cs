using Quill.Classifier;

namespace TensorFlow;

/// <summary>The game's classifier plug-in <see cref="TensorRun"/>, behind the bridge's interface.</summary>
public sealed class TensorRunPlugin : ITensorRunPlugin, INetInputSource
{
    public static readonly TensorRunPlugin Shared = new();

    private TensorRunPlugin() { }

    public static ITensorRunPlugin Bind() => Shared;

    public void LoadModel(byte[] key) => TensorRun.LoadModel(key);

    public int[] ClassifyDraw(float[] values, int size, int[] previous, int count) => TensorRun.ClassifyDraw(values, size, previous, count);

    public bool CopyNetInput(Span<float> image) => TensorRun.CopyNetInput(image);
}
