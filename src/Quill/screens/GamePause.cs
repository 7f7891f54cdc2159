using Quill.Engine.Core;
using Quill.Engine.Platform;
using Quill.Round;
using Quill.Shell;

namespace Quill.Screens;

/// <summary>
/// Pauses a local game when the player presses Escape or the window loses focus: stops the game's clock and opens
/// <see cref="PauseView"/>; Escape again, or its resume button, goes on. A room battle never pauses (the others
/// play on). Installed with the screens.
/// </summary>
public static class GamePause
{
    private static bool s_installed;

    static GamePause() => EngineState.Resetting += () => s_installed = false;

    public static bool IsPaused => DrawLogic.HasInstance && DrawLogic.Instance.IsPaused;

    public static void Install()
    {
        if (s_installed)
        {
            return;
        }
        s_installed = true;
        EscapeKey.Add(EscapeKey.GameOrder, OnEscape);
        Application.Paused += OnApplicationPaused;
    }

    /// <summary>Whether a pause may start now: a local game under way with its screen (or the matching screen) on top.</summary>
    public static bool CanPause()
    {
        if (!DrawLogic.HasInstance || !UIManager.HasInstance)
        {
            return false;
        }
        var logic = DrawLogic.Instance;
        if (!logic.IsInBattle || logic.IsNetGame || logic.IsPaused || logic.DrawingState == DrawState.End)
        {
            return false;
        }
        return UIManager.Instance.Top is DrawView or MatchView;
    }

    public static bool Pause()
    {
        if (!CanPause())
        {
            return false;
        }
        DrawLogic.Instance.SetPaused(true);
        UIManager.Instance.OpenView(PauseView.Info, CloseType.None);
        return true;
    }

    public static void Resume()
    {
        if (UIManager.HasInstance && UIManager.Instance.Top is PauseView)
        {
            UIManager.Instance.CloseView(CloseType.One);
        }
        if (DrawLogic.HasInstance)
        {
            DrawLogic.Instance.SetPaused(false);
        }
    }

    private static bool OnEscape()
    {
        if (IsPaused && UIManager.HasInstance && UIManager.Instance.Top is PauseView)
        {
            Resume();
            return true;
        }
        return Pause();
    }

    private static void OnApplicationPaused(bool paused)
    {
        if (paused)
        {
            Pause();
        }
    }
}
