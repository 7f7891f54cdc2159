using System.Globalization;
using Quill.Engine.Logging;
using Quill.Engine.Scene;
using Quill.Engine.UI;

namespace Quill.Localisation;

/// <summary>
/// A text label of a screen layout that switches language. The layout's own text is the simplified Chinese one,
/// so in simplified Chinese a plain label is left alone; otherwise, each time the label becomes active, its text
/// components get the text of the current language. A format label (<see cref="is_format"/>) waits for its screen
/// to call <see cref="SetFormat"/>.
/// </summary>
public sealed class ChangeLanguage : Component
{
    public string en = "";
    public string cn = "";
    public string trans_cn = "";
    public bool is_format;

    private ITextTarget? _text;
    private IWorldTextTarget? _txt_mesh;

    public bool IsFormat => is_format;

    public bool IsFillOK => !string.IsNullOrEmpty(en) && !string.IsNullOrEmpty(trans_cn) && (!is_format || !string.IsNullOrEmpty(cn));

    protected override void Awake() => FindTextComponents();

    protected override void OnEnable()
    {
        if (string.IsNullOrEmpty(en))
        {
            Develop.Error(GameObject.Name);
        }
        if (LanguageCode.Current == LanguageCode.SimplifiedChinese || is_format)
        {
            return;
        }
        SetText(GetLang());
    }

    /// <summary>Gives the label the text of the current language now (a format label waits for its screen).</summary>
    public void Refresh()
    {
        if (!is_format)
        {
            SetText(GetLang());
        }
    }

    public string GetLang() => LanguageCode.Current switch
    {
        LanguageCode.SimplifiedChinese => cn,
        LanguageCode.TraditionalChinese => trans_cn,
        _ => en,
    };

    public void SetFormat(params object?[] args) => SetText(string.Format(CultureInfo.InvariantCulture, GetLang(), args));

    /// <summary>Every character the label can show, for building a font's character set.</summary>
    public string GetAllChars() => cn + en + trans_cn;

    public void CheckFillOK()
    {
        if (!IsFillOK)
        {
            Develop.ErrorF("chagne language not condition OK: {0}", GameObject.Name);
        }
    }

    private void SetText(string value)
    {
        if (_text == null && _txt_mesh == null)
        {
            // The text component may have been added after this one.
            FindTextComponents();
        }
        if (_text != null)
        {
            _text.text = value;
        }
        if (_txt_mesh != null)
        {
            _txt_mesh.text = value;
        }
    }

    private void FindTextComponents()
    {
        _text = GetComponent<ITextTarget>();
        _txt_mesh = GetComponent<IWorldTextTarget>();
    }
}
