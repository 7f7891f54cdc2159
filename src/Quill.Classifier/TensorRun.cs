namespace Quill.Classifier;

/// <summary>
/// The classifier plug-in as the game reaches it: the class-level calls "LoadModel" and "ClassifyDraw", made from the
/// game's one classification worker. The model files are read from <see cref="DataFolder"/> (the game's data folder
/// beside the program unless set before the first load).
/// </summary>
public static class TensorRun
{
    private static readonly object s_lock = new();
    private static SketchRecognizer? s_recognizer;
    private static ClassifierModel? s_model;
    private static string s_dataFolder = Path.Combine(AppContext.BaseDirectory, "data");

    /// <summary>Where "LoadModel" finds the model files; set it before the first load.</summary>
    public static string DataFolder
    {
        get => s_dataFolder;
        set
        {
            lock (s_lock)
            {
                s_dataFolder = value;
                s_recognizer = null;
            }
        }
    }

    /// <summary>Serves the calls with an already loaded model (tests, tools) instead of reading the data folder.</summary>
    public static void UseModel(ClassifierModel? model)
    {
        lock (s_lock)
        {
            s_model = model;
            s_recognizer = null;
        }
    }

    /// <summary>Checks the game's 10-byte key and loads the model; a wrong key or a missing or bad file throws.</summary>
    public static void LoadModel(byte[] key)
    {
        lock (s_lock)
        {
            var recognizer = s_model != null ? new SketchRecognizer(s_model) : new SketchRecognizer(s_dataFolder);
            recognizer.LoadModel(key);
            s_recognizer = recognizer;
        }
    }

    /// <summary>The 28 × 28 image the network weighed most for the last request; false when there is none.</summary>
    public static bool CopyNetInput(Span<float> image)
    {
        lock (s_lock)
        {
            return s_recognizer != null && s_recognizer.CopyNetInput(image);
        }
    }

    /// <summary>The ten best (class index, percent) pairs of the request, best first, in the first 20 slots.</summary>
    public static int[] ClassifyDraw(float[] values, int size, int[] previousResult, int count)
    {
        lock (s_lock)
        {
            var recognizer = s_recognizer ?? throw new InvalidOperationException("ClassifyDraw before LoadModel");
            return recognizer.ClassifyDraw(values, size, previousResult, count);
        }
    }
}
