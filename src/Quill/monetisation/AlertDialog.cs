using Quill.Engine.Core;
using Quill.Engine.Resources;
using Quill.Engine.Scene;
using Quill.Engine.UI;

namespace Quill.Monetisation;

/// <summary>
/// The game's own modal dialog for <see cref="IosAlertView"/>: a card over a dimmed screen on a canvas above every
/// other, with one or two buttons. Accepting answers "1", cancelling "0". A new alert replaces the one on screen.
/// </summary>
public sealed class AlertDialog : Component, IosAlertView.IAlertPresenter
{
    public const string CanvasName = "CanvasAlert";
    public const string TemplateName = "UI/UI_Alert";

    static AlertDialog()
    {
        EngineState.Resetting += () => s_current = null;
    }

    private static AlertDialog? s_current;

    public Text? _title;
    public Text? _text;
    public SceneObject? _ok;
    public Text? _ok_label;
    public SceneObject? _cancel;
    public Text? _cancel_label;

    /// <summary>The dialog, made on first use.</summary>
    public static AlertDialog Current
    {
        get
        {
            if (s_current != null && !s_current.IsDestroyed)
            {
                return s_current;
            }
            var canvas = UIRoot.EnsureCanvas(CanvasName, "top", 10);
            var template = GameResources.LoadTemplate(TemplateName) ?? throw new InvalidOperationException("template " + TemplateName + " not found");
            var obj = template.Instantiate(canvas);
            s_current = obj.GetComponent<AlertDialog>() ?? throw new InvalidDataException(TemplateName + " has no AlertDialog");
            obj.SetActive(false);
            return s_current;
        }
    }

    public bool IsShowing => GameObject.ActiveSelf;

    /// <summary>Whether the dialog has been made (without making it).</summary>
    public static bool Exists => s_current != null && !s_current.IsDestroyed;

    public string ShownText => _text?.text ?? "";

    public string? ShownTitle => _title != null && _title.GameObject.ActiveSelf ? _title.text : null;

    public bool HasCancel => _cancel != null && _cancel.ActiveSelf;

    protected override void Awake()
    {
        if (_ok != null)
        {
            Button.Get(_ok).onClick = Accept;
        }
        if (_cancel != null)
        {
            Button.Get(_cancel).onClick = Cancel;
        }
    }

    public void Show(string? title, string text, string accept, string? cancel)
    {
        if (_title != null)
        {
            _title.text = title ?? "";
            _title.GameObject.SetActive(!string.IsNullOrEmpty(title));
        }
        if (_text != null)
        {
            _text.text = text;
        }
        if (_ok_label != null)
        {
            _ok_label.text = accept;
        }
        if (_cancel_label != null)
        {
            _cancel_label.text = cancel ?? "";
        }
        _cancel?.SetActive(cancel != null);
        LayoutButtons(cancel != null);
        GameObject.SetActive(true);
        GameObject.Parent?.SetActive(true);
    }

    public void Accept() => Answer("1");

    public void Cancel() => Answer("0");

    private void Answer(string result)
    {
        GameObject.SetActive(false);
        IosAlertView.OnCallBack(result);
    }

    // one button sits in the middle; with two, accept goes right and cancel left
    private void LayoutButtons(bool two)
    {
        var ok = _ok?.GetComponent<RectTransform>();
        var cancel = _cancel?.GetComponent<RectTransform>();
        if (ok != null)
        {
            ok.anchorMin = ok.anchorMax = new System.Numerics.Vector2(two ? 0.73f : 0.5f, 0);
        }
        if (cancel != null)
        {
            cancel.anchorMin = cancel.anchorMax = new System.Numerics.Vector2(0.27f, 0);
        }
    }
}
