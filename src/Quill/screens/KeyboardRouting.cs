using Quill.Engine.Platform;
using Quill.Engine.Scene;
using Quill.Engine.UI;
using Quill.Monetisation;
using Quill.Shell;

namespace Quill.Screens;

/// <summary>
/// What the keyboard reaches: an alert on screen first (Enter accepts, Escape cancels), else the top screen (its
/// default button, its way back). Escape on the main menu asks whether to quit. Escape reaches <see cref="Back"/>
/// after the handlers of what lies on top (the debug panel, a game's pause).
/// </summary>
public sealed class KeyboardRouting : KeyboardFocus.IRoutes
{
    public static void Install()
    {
        var routing = new KeyboardRouting();
        Engine.Hosting.GameHost.Current.SetService<KeyboardFocus.IRoutes>(routing);
        EscapeKey.Add(EscapeKey.ScreensOrder, routing.Back);
    }

    public SceneObject? Scope
    {
        get
        {
            if (AlertShowing(out var dialog))
            {
                return dialog!.GameObject;
            }
            return UIManager.HasInstance ? UIManager.Instance.Top?.GameObject : null;
        }
    }

    public SceneObject? DefaultControl
    {
        get
        {
            if (AlertShowing(out var dialog))
            {
                return dialog!._ok;
            }
            return UIManager.HasInstance ? UIManager.Instance.Top?.DefaultControl : null;
        }
    }

    public bool Back()
    {
        if (AlertShowing(out var dialog))
        {
            if (dialog!.HasCancel)
            {
                dialog.Cancel();
            }
            else
            {
                dialog.Accept();
            }
            return true;
        }
        if (!UIManager.HasInstance || UIManager.Instance.Top is not { } top)
        {
            return false;
        }
        if (top is DrawView or MatchView)
        {
            // a running game pauses on an earlier handler; the game's own screens have no way back
            return false;
        }
        if (top is LoginView)
        {
            AskToQuit();
            return true;
        }
        return top.OnBackKey();
    }

    /// <summary>The quit question of the main menu; quitting saves the profile and settings on the way out.</summary>
    public static void AskToQuit() =>
        IosAlertView.ShowAlertView("", ScreenTexts.quit_question.ToString(), ScreenTexts.quit_yes.ToString(), ScreenTexts.quit_no.ToString(), quit =>
        {
            if (quit)
            {
                Application.Quit();
            }
        });

    private static bool AlertShowing(out AlertDialog? dialog)
    {
        dialog = AlertDialog.Exists ? AlertDialog.Current : null;
        return dialog is { IsShowing: true } && dialog.GameObject.ActiveInHierarchy;
    }
}
