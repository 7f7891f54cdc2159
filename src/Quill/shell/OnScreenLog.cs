using System.Numerics;
using System.Text;
using Quill.Engine.Logging;
using Quill.Engine.Scene;
using Quill.Engine.UI;

namespace Quill.Shell;

/// <summary>
/// The on-screen log of the testers' log switch: while its object is active, the last lines of the log (from any
/// thread) in a strip along the bottom of the screen, above everything else.
/// </summary>
public sealed class OnScreenLog : Component
{
    public const string GroupName = "OnScreenLog";
    public const int LineCount = 10;
    private const int MaxLineLength = 160;

    private readonly Queue<string> _lines = new();
    private readonly object _lock = new();
    private bool _changed;
    private SceneObject? _group;
    private Text? _text;

    /// <summary>The lines shown now, oldest first.</summary>
    public string Shown => _text?.text ?? "";

    protected override void OnEnable()
    {
        EngineLog.MessageLogged += OnLogged;
        Group().SetActive(true);
    }

    protected override void OnDisable()
    {
        EngineLog.MessageLogged -= OnLogged;
        if (_group is { IsDestroyed: false })
        {
            _group.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        EngineLog.MessageLogged -= OnLogged;
        if (_group is { IsDestroyed: false })
        {
            SceneObject.Destroy(_group);
        }
    }

    private void OnLogged(LogLevel level, string message)
    {
        var line = "[" + level + "] " + message.ReplaceLineEndings(" ");
        if (line.Length > MaxLineLength)
        {
            line = line[..MaxLineLength] + "…";
        }
        lock (_lock)
        {
            _lines.Enqueue(line);
            while (_lines.Count > LineCount)
            {
                _lines.Dequeue();
            }
            _changed = true;
        }
    }

    protected override void Update()
    {
        string text;
        lock (_lock)
        {
            if (!_changed)
            {
                return;
            }
            _changed = false;
            text = string.Join('\n', _lines);
        }
        Group();
        _text!.text = text;
    }

    private SceneObject Group()
    {
        if (_group is { IsDestroyed: false })
        {
            return _group;
        }
        _group = DebugGui.Group(GroupName);
        var back = RectTransform.Create("back", _group, Vector2.Zero, new Vector2(1, 0), new Vector2(0, 8), new Vector2(-16, 22 * LineCount + 16));
        back.pivot = new Vector2(0.5f, 0);
        var image = back.GameObject.AddComponent<Image>();
        image.color = new Color(0, 0, 0, 0.6f);
        image.raycastTarget = false;
        var rt = RectTransform.Create("text", back.GameObject, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-16, -12));
        _text = rt.GameObject.AddComponent<Text>();
        _text.fontSize = 16;
        _text.color = Color.white;
        _text.alignment = TextAnchor.LowerLeft;
        _text.wrap = false;
        _text.lineSpacing = 1f;
        return _group;
    }
}
