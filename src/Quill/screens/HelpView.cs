using Quill.Engine.Platform;
using Quill.Engine.Scene;
using Quill.Localisation;
using Quill.Shell;

namespace Quill.Screens;

/// <summary>How to play, and the game's version; the close button goes back to the main menu.</summary>
public sealed class HelpView : BaseView
{

    public static readonly ViewInfo Info = new("UI_Help");

    public SceneObject? objclose;
    public ChangeLanguage? m_lblVersion;

    public override void OnAwake() => ViewParts.OnClick(objclose, () => UIManager.Instance.OpenView(LoginView.Info, CloseType.One));

    public override void OnOpenView(object? param) => m_lblVersion?.SetFormat(BuildVersion.Text);
}
