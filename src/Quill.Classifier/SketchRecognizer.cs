namespace Quill.Classifier;

/// <summary>
/// One sketch recogniser with buffers of its own: "LoadModel" once with the game's <see cref="ModelFormat.Key"/>, then
/// "ClassifyDraw" per request. Made with the data folder where the data tool put the model files, or with a model
/// already loaded (several recognisers on several threads can share one). One instance serves one thread.
/// </summary>
public sealed class SketchRecognizer
{
    private readonly string? _dataFolder;
    private ClassifierModel? _model;
    private SketchClassifier? _classifier;
    private float[] _scores = [];
    private readonly int[] _top = new int[64];

    public SketchRecognizer(string dataFolder)
    {
        _dataFolder = dataFolder;
    }

    public SketchRecognizer(ClassifierModel model)
    {
        _model = model;
    }

    public bool IsLoaded => _classifier != null;

    /// <summary>The decoding's own buffers and stages (after <see cref="LoadModel"/>), for tools.</summary>
    public SketchClassifier? Classifier => _classifier;
    public ClassifierModel? Model => _model;

    /// <summary>The class scores of the last classification (sum to 1), for tools.</summary>
    public ReadOnlySpan<float> Scores => _scores;

    /// <summary>Checks the game's key against this classifier's format and loads the model; a mismatch throws.</summary>
    public void LoadModel(byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ModelFormat.CheckKey(key, "LoadModel");
        _model ??= ClassifierModel.Load(_dataFolder!);
        _classifier = new SketchClassifier(_model.Network);
        _scores = new float[_model.ClassCount];
        // One pass fills every lazily grown buffer, so the first real request costs no more than any other.
        Span<float> warm = [0.1f, 0.2f, 0f, 0.3f, -0.1f, 0f];
        _classifier.Classify(warm, _model.Decoding, _scores);
        _classifier.Continuity.Forget();
    }

    /// <summary>
    /// Classifies the request in the first <paramref name="size"/> values and returns the <paramref name="count"/> best
    /// (class index, percent) pairs, best first, in the first 2 × count slots; <paramref name="previousResult"/> is
    /// reused when it is large enough.
    /// </summary>
    public int[] ClassifyDraw(float[] values, int size, int[] previousResult, int count)
    {
        var classifier = _classifier ?? throw new InvalidOperationException("ClassifyDraw before LoadModel");
        ArgumentNullException.ThrowIfNull(values);
        if (size < 0 || size > values.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(size), $"size {size} outside the {values.Length} values given");
        }
        if (count < 1 || count > Math.Min(_model!.ClassCount, _top.Length))
        {
            throw new ArgumentOutOfRangeException(nameof(count), $"cannot return {count} guesses");
        }
        var result = previousResult != null && previousResult.Length >= 2 * count ? previousResult : new int[2 * count];

        classifier.Classify(values.AsSpan(0, size), _model.Decoding, _scores);
        var top = _top.AsSpan(0, count);
        SelectTop(_scores, top);
        for (var i = 0; i < count; i++)
        {
            result[2 * i] = top[i];
            result[2 * i + 1] = Math.Clamp((int)MathF.Round(_scores[top[i]] * 100f), 0, 100);
        }
        result.AsSpan(2 * count).Clear();
        return result;
    }

    /// <summary>
    /// Writes the 28 × 28 image the network weighed most for the last request (ink 1, rows from the top) into
    /// <paramref name="image"/>; false before the first classification.
    /// </summary>
    public bool CopyNetInput(Span<float> image)
    {
        if (_classifier == null || _classifier.Decoder.PointCount == 0 || image.Length < Network.SketchNetwork.PixelCount)
        {
            return false;
        }
        _classifier.RenderHypothesis(_classifier.LastMainHypothesis, image);
        return true;
    }

    /// <summary>The indices of the best scores, best first; equal scores keep the lower index first.</summary>
    public static void SelectTop(ReadOnlySpan<float> scores, Span<int> top)
    {
        var filled = 0;
        for (var c = 0; c < scores.Length; c++)
        {
            var s = scores[c];
            if (filled == top.Length && !(s > scores[top[filled - 1]]))
            {
                continue;
            }
            var pos = Math.Min(filled, top.Length - 1);
            while (pos > 0 && s > scores[top[pos - 1]])
            {
                if (pos < top.Length)
                {
                    top[pos] = top[pos - 1];
                }
                pos--;
            }
            top[pos] = c;
            if (filled < top.Length)
            {
                filled++;
            }
        }
    }

}
