namespace TensorFlow;

/// <summary>
/// The sketch classifier plug-in: the two calls the bridge makes on its worker thread.
/// </summary>
public interface ITensorRunPlugin
{
    /// <summary>Prepares the model; <paramref name="key"/> is the game's fixed 10-byte constant.</summary>
    void LoadModel(byte[] key);

    /// <summary>
    /// Classifies the first <paramref name="size"/> values of <paramref name="values"/> (offset triples);
    /// <paramref name="previous"/> is the previous result buffer, all zeros. Returns at most 21 ints whose first 20
    /// are <paramref name="count"/> pairs (class index, percent), best first.
    /// </summary>
    int[] ClassifyDraw(float[] values, int size, int[] previous, int count);
}
