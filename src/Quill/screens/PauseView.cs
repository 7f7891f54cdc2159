using Quill.Round;
using Quill.Shell;

namespace Quill.Screens;

/// <summary>
/// The pause panel of a local game: opened by Escape or by the window losing focus, with the game's clock stopped.
/// Resume goes on where the game stood; restart plays the same mode again; home ends the game and opens the menu.
/// </summary>
public sealed class PauseView : BaseView
{
    public static readonly ViewInfo Info = new("UI_Pause");

    public Engine.Scene.SceneObject? m_btnResume;
    public Engine.Scene.SceneObject? m_btnRestart;
    public Engine.Scene.SceneObject? m_btnHome;

    public override Engine.Scene.SceneObject? DefaultControl => m_btnResume;

    public override void OnAwake()
    {
        ViewParts.OnClick(m_btnResume, GamePause.Resume);
        ViewParts.OnClick(m_btnRestart, OnRestart);
        ViewParts.OnClick(m_btnHome, OnHome);
    }

    /// <summary>As the results screen's play-again: the same mode from the start.</summary>
    public void OnRestart()
    {
        var type = DrawLogic.Instance.DrawType;
        GamePause.Resume();
        DrawLogic.Instance.End();
        UIManager.Instance.CloseView(CloseType.All);
        LoginView.OnClickGmae(type);
    }

    /// <summary>As the results screen's back button in a local game: ends the game and opens the main menu.</summary>
    public void OnHome()
    {
        GamePause.Resume();
        DrawLogic.Instance.End();
        UIManager.Instance.OpenView(LoginView.Info, CloseType.All);
    }
}
