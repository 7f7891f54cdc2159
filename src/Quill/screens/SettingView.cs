using Quill.Engine.Scene;
using Quill.Shell;

namespace Quill.Screens;

/// <summary>
/// The settings screen: sound and music switches that take effect at once, the privacy page, and the attribute
/// toggles of its template (refreshed from the profile on each opening so they never show a stale state).
/// </summary>
public sealed class SettingView : BaseView
{

    public static readonly ViewInfo Info = new("UI_Settings");

    public SceneObject? m_btnClose;
    public List<GouItem> gouItems = new();
    public SceneObject? SensitiveBar;

    public override void OnAwake()
    {
        ViewParts.OnClick(m_btnClose, () => UIManager.Instance.CloseView(CloseType.One));
        gouItems = GameObject.GetComponentsInChildren<GouItem>(true).ToList();
    }

    public override void OnOpenView(object? param)
    {
        foreach (var item in gouItems)
        {
            item.OnOpen();
        }
    }

    public override void OnLanguageChanged()
    {
        foreach (var choice in GameObject.GetComponentsInChildren<LanguageChoice>())
        {
            choice.ShowChosen();
        }
    }
}
