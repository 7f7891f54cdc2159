using System.Globalization;
using System.Numerics;
using Quill.Engine.Core;
using Quill.Engine.Scene;
using Quill.Engine.UI;

namespace Quill.Services;

/// <summary>
/// The frame-rate overlay: frames per second over each second gathered, the process memory and the managed heap in
/// megabytes, in magenta at the top right. Made switched on the first time; afterwards only shown and hidden.
/// </summary>
public sealed class PerformanceDebuger : Component
{
    public const string ObjectName = "PerformanceDebuger";
    public static readonly Color LabelColor = new(1, 0, 1);

    public static PerformanceDebuger? Instance { get; private set; }

    public int _frameCount;
    public float _frameTime;
    public string _fps = "";
    public string _output = "";
    public Text? labelFont;

    public bool IsShown => GameObject.ActiveSelf;

    /// <summary>Switches the overlay on or off (on when it is made).</summary>
    public static void Toggle()
    {
        if (Instance == null || Instance.IsDestroyed)
        {
            DebugGui.Group(ObjectName).AddComponent<PerformanceDebuger>();
            return;
        }
        Instance.GameObject.SetActive(!Instance.GameObject.ActiveSelf);
    }

    protected override void Awake()
    {
        Instance = this;
        GameObject.MarkSurvivesSceneChange();
        var rt = RectTransform.Create("label", GameObject, Vector2.One, Vector2.One, Vector2.Zero, new Vector2(300, 50));
        rt.pivot = Vector2.One;
        labelFont = rt.GameObject.AddComponent<Text>();
        labelFont.fontSize = 20;
        labelFont.color = LabelColor;
        labelFont.alignment = TextAnchor.MiddleLeft;
        labelFont.wrap = false;
        labelFont.resizeTextForBestFit = true;
        labelFont.resizeTextMinSize = 10;
        labelFont.resizeTextMaxSize = 20;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    protected override void Update()
    {
        // stays above overlays made after it (the classifier's guesses share the top edge)
        var siblings = GameObject.Parent?.Children;
        if (siblings != null && siblings.Count > 0 && !ReferenceEquals(siblings[^1], GameObject))
        {
            GameObject.SetAsLastSibling();
        }
        AddFrame(Time.UnscaledDeltaTime);
    }

    /// <summary>Counts one frame of <paramref name="seconds"/>; after more than a second, works out the figures.</summary>
    public void AddFrame(float seconds)
    {
        _frameTime += seconds;
        _frameCount++;
        if (_frameTime <= 1f)
        {
            return;
        }
        var fps = Math.Round(_frameCount / _frameTime, MidpointRounding.ToEven);
        _fps = fps.ToString(CultureInfo.InvariantCulture);
        _frameCount = 0;
        _frameTime = 0;
        const double mb = 1024.0 * 1024.0;
        _output = string.Format(CultureInfo.InvariantCulture, "fps:{0} Memory:{1:0.00} mono:{2:0.00}", _fps,
            Environment.WorkingSet / mb, GC.GetTotalMemory(false) / mb);
        if (labelFont != null)
        {
            labelFont.text = _output;
        }
    }
}
