using Quill.Engine.Core;
using Quill.Engine.Logging;
using Quill.Engine.Scene;
using Quill.Engine.UI;
using Quill.Localisation;

namespace Quill.Profile;

/// <summary>Shows one profile attribute in decimal in the text component on the same object, and keeps it current.</summary>
public sealed class AutoAttribFill : Component
{
    /// <summary>The attribute id, set on the object in the layout.</summary>
    public int attr;

    private ITextTarget? _text;
    private bool _reported_missing;

    protected override void OnEnable()
    {
        UserInfo.Instance.AddCallBack(this, attr, SetText, false);
        SetText();
    }

    protected override void OnDisable()
    {
        if (UserInfo.HasInstance)
        {
            UserInfo.Instance.RemoveCallBack(this, attr);
        }
    }

    public void SetText()
    {
        _text ??= GetComponent<ITextTarget>();
        if (_text == null)
        {
            if (!_reported_missing)
            {
                _reported_missing = true;
                Develop.ErrorF("AutoAttribFill on {0} has no text component to fill", GameObject.Name);
            }
            return;
        }
        _text.text = NumberTexts.Of(UserInfo.Instance.GetInt(attr));
    }
}
