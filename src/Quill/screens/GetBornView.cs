using Quill.Engine.Scene;
using Quill.Shell;

namespace Quill.Screens;

/// <summary>A view nothing opens; its one button does nothing.</summary>
public sealed class GetBornView : BaseView
{
    public static readonly ViewInfo Info = new("UI_GetRevenge");

    public SceneObject? objBtn;

    public override void OnAwake() => ViewParts.OnClick(objBtn, () => { });
}
