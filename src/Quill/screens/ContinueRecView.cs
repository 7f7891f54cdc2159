using Quill.Engine.Scene;
using Quill.Engine.UI;
using Quill.Shell;

namespace Quill.Screens;

/// <summary>A view nothing opens; each of its three buttons closes it when it is on top.</summary>
public sealed class ContinueRecView : BaseView
{
    public static readonly ViewInfo Info = new("UI_Schedule");

    public SceneObject? m_objOK;
    public SceneObject? m_objCancel;
    public SceneObject? m_obj_close;
    public Text? _txt;

    public override void OnAwake()
    {
        ViewParts.OnClick(m_objOK, () => ViewParts.CloseIfTop(this));
        ViewParts.OnClick(m_objCancel, () => ViewParts.CloseIfTop(this));
        ViewParts.OnClick(m_obj_close, () => ViewParts.CloseIfTop(this));
    }
}
