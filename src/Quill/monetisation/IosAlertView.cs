using Quill.Engine.Core;
using Quill.Engine.Hosting;
using Quill.Engine.Logging;
using Quill.Engine.Scene;

namespace Quill.Monetisation;

/// <summary>
/// One- and two-button alerts with a single callback slot: a new alert replaces the callback of the one before.
/// The game's dialog layer presents them (the host's <see cref="IAlertPresenter"/>); without one the alert is logged
/// and nothing is answered.
/// </summary>
public sealed class IosAlertView : Component
{
    static IosAlertView() => EngineState.Resetting += () => IsOpen = false;

    /// <summary>Shows an alert: title (or null), text, accept label, cancel label (null for one button).</summary>
    public interface IAlertPresenter
    {
        void Show(string? title, string text, string accept, string? cancel);
    }

    public static Action<bool>? m_action;

    public static IAlertPresenter? Presenter => GameHost.CurrentService<IAlertPresenter>();

    /// <summary>Whether an alert is on screen and not answered yet.</summary>
    public static bool IsOpen { get; private set; }

    /// <summary>Raised when an answer, its callback run, leaves no alert on screen.</summary>
    public static event Action? Freed;

    public static void ShowAlertView(string? strTitle, string strInfo, string strSure, string? strCancel, Action<bool>? callBack)
    {
        m_action = callBack;
        Show(strTitle, strInfo, strSure, strCancel);
    }

    public static void ShowAlertViewInfo(string strInfo, Action<bool>? callback)
    {
        m_action = callback;
        Show(null, strInfo, Localisation.LanguageConfig.sure.ToString(), null);
    }

    /// <summary>The presenter's answer: "1" accepted, anything else cancelled.</summary>
    public static void OnCallBack(string result)
    {
        var action = m_action;
        m_action = null;
        IsOpen = false;
        try
        {
            action?.Invoke(result == "1");
        }
        finally
        {
            if (!IsOpen)
            {
                Freed?.Invoke();
            }
        }
    }

    private static void Show(string? title, string text, string accept, string? cancel)
    {
        if (Presenter == null)
        {
            Develop.Error("alert without a dialog layer: " + text);
            return;
        }
        // open before it shows, so that a dialog that answers at once leaves it closed
        IsOpen = true;
        try
        {
            Presenter.Show(title, text, accept, cancel);
        }
        catch
        {
            IsOpen = false;
            throw;
        }
    }
}
