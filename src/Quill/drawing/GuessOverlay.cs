using System.Globalization;
using Quill.Engine.Scene;
using Quill.Engine.UI;
using Quill.Round;
using TensorFlow;

namespace Quill.Drawing;

/// <summary>
/// The classifier overlay: after each classification, the ten guesses (class name above, percent below, 75 × 100
/// each across the top) and the 28 × 28 picture the network weighed most, enlarged, so a tester sees what the net saw.
/// It lets the pointer through.
/// </summary>
public sealed class GuessOverlay : Component
{
    public const string ObjectName = "GuessOverlay";
    public const float CellWidth = 75;
    public const float CellHeight = 100;
    public const float PictureSize = 168;

    private readonly Text[] _names = new Text[TensorModel.RET_COUNT];
    private readonly Text[] _percents = new Text[TensorModel.RET_COUNT];
    private Image? _picture;
    private Text? _picture_label;
    private Sprite? _sprite;

    public IReadOnlyList<Text> Names => _names;

    public IReadOnlyList<Text> Percents => _percents;

    /// <summary>The picture of the network's input (RGBA, rows from the top); null until one was shown.</summary>
    public Sprite? NetPicture => _sprite;

    public bool ShowsNetInput => _picture is { GameObject.ActiveSelf: true };

    public static GuessOverlay Create() => DebugGui.Group(ObjectName).GetOrAddComponent<GuessOverlay>();

    protected override void Awake()
    {
        GameObject.MarkSurvivesSceneChange();
        for (var i = 0; i < _names.Length; i++)
        {
            _names[i] = Cell("name" + i, i, 0);
            _names[i].resizeTextMinSize = 9;
            _percents[i] = Cell("percent" + i, i, CellHeight);
        }
        var frame = DebugGui.Box(GameObject, "net_input", 0, 2 * CellHeight, PictureSize + 8, PictureSize + 36, new Color(0.1f, 0.1f, 0.1f, 0.85f));
        frame.raycastTarget = false;
        _picture = DebugGui.Box(frame.GameObject, "picture", 4, 4, PictureSize, PictureSize, Color.white);
        _picture.raycastTarget = false;
        _picture_label = DebugGui.Label(frame.GameObject, "label", 4, PictureSize + 6, PictureSize, 26, "net input 28×28", Color.white, 18,
            TextAnchor.MiddleCenter);
        frame.GameObject.SetActive(false);
    }

    // plain cells a unit apart: a grid of twenty, drawn every frame
    private Text Cell(string name, int column, float y)
    {
        var label = DebugGui.Button(GameObject, name, CellWidth * column, y, CellWidth - 1, CellHeight - 1, "", null, 22);
        var image = label.GameObject.Parent!.GetComponent<Image>()!;
        image.raycastTarget = false;
        image.cornerRadius = 0;
        image.outlineWidth = 0;
        return label;
    }

    public void SetVisible(bool visible)
    {
        if (GameObject.ActiveSelf != visible)
        {
            GameObject.SetActive(visible);
        }
    }

    /// <summary>Shows a result; <paramref name="netInput"/> is empty when the network's input is not known.</summary>
    public void Show(GuessResult result, ReadOnlySpan<float> netInput)
    {
        for (var i = 0; i < _names.Length; i++)
        {
            var item = result.guessItems[i];
            _names[i].text = ClassList.GetString(item.index);
            _percents[i].text = item.percent.ToString(CultureInfo.InvariantCulture);
        }
        var frame = _picture!.GameObject.Parent!;
        frame.SetActive(netInput.Length == TensorModel.NetInputSide * TensorModel.NetInputSide);
        if (!frame.ActiveSelf)
        {
            return;
        }
        _sprite ??= Sprite.FromPixels("net_input", TensorModel.NetInputSide, TensorModel.NetInputSide);
        var pixels = _sprite.Pixels!;
        var inked = 0;
        for (var i = 0; i < netInput.Length; i++)
        {
            // as the network sees it: ink bright on black
            var v = (byte)Math.Clamp((int)MathF.Round(netInput[i] * 255f), 0, 255);
            pixels[4 * i] = pixels[4 * i + 1] = pixels[4 * i + 2] = v;
            pixels[4 * i + 3] = 255;
            inked += v > 0 ? 1 : 0;
        }
        _sprite.PixelsChanged();
        _picture.sprite = _sprite;
        _picture_label!.text = string.Format(CultureInfo.InvariantCulture, "net input 28×28 · {0} px", inked);
    }
}
