using Quill.Engine.Scene;
using Quill.Shell;
using Quill.Shell.UI;

namespace Quill.Screens;

/// <summary>
/// The cross-promotion page. This build has no promotion videos (no promotion configuration is served), so the page
/// says there is nothing to recommend and its button closes it.
/// </summary>
public sealed class ADView : BaseView
{

    public static readonly ViewInfo Info = new("UI_AD");

    public SceneObject? _close;

    public override void OnAwake() => ViewParts.OnClick(_close, () => ViewParts.CloseIfTop(this));
}
