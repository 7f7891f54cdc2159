using Quill.Engine.Scene;
using Quill.Engine.UI;
using Quill.Profile;
using Quill.Shell;

namespace Quill.Screens;

/// <summary>A toggle bound to a profile attribute (on when it is 1, or 0 when reversed).</summary>
public sealed class GouItem : Component
{
    public int attrib;
    public bool isReverse;
    public Toggle? toggle;

    protected override void Awake()
    {
        toggle ??= GetComponent<Toggle>();
        if (toggle != null)
        {
            toggle.onValueChanged += OnClickGou;
        }
    }

    public int GetOnStats() => isReverse ? 0 : 1;

    public int GetOffStatus() => isReverse ? 1 : 0;

    public void OnOpen() => toggle?.SetIsOnWithoutNotify(UserInfo.Instance.GetInt(attrib) == GetOnStats());

    public void OnClickGou(bool isOn)
    {
        var value = (isOn && !isReverse) || (!isOn && isReverse) ? 1 : 0;
        if (UserInfo.Instance.GetInt(attrib) != value)
        {
            UserInfo.Instance.SetInt(attrib, value);
            UserInfo.Instance.SaveAll();
        }
    }
}
