using Quill.Engine.Core;
using Quill.Engine.Logging;
using Quill.Engine.Tasks;
using Quill.Localisation;
using Quill.Monetisation;

namespace Quill.Shell;

/// <summary>
/// Tells the player about trouble the game works around (a data folder it cannot save in, a missing model, damaged
/// sketch data, a save that failed): each notice once per run, one after another in the alert dialog, worded in the
/// language of the moment it is shown. Notices raised before the dialog layer exists wait for it; a notice another
/// alert put itself over comes back once that alert is answered.
/// </summary>
public static class PlayerNotice
{
    private static readonly object s_lock = new();
    private static readonly LinkedList<Func<string>> s_waiting = new();
    private static readonly HashSet<string> s_raised = new();
    private static readonly List<string> s_shown = new();
    private static Func<string>? s_on_screen;

    static PlayerNotice()
    {
        EngineState.Resetting += Forget;
        IosAlertView.Freed += OnDialogFreed;
    }

    /// <summary>The texts shown so far in this run, oldest first.</summary>
    public static IReadOnlyList<string> Shown
    {
        get
        {
            lock (s_lock)
            {
                return s_shown.ToArray();
            }
        }
    }

    /// <summary>Queues a notice unless one under <paramref name="key"/> was raised already; from any thread.</summary>
    public static void Show(string key, Func<string> text)
    {
        lock (s_lock)
        {
            if (!s_raised.Add(key))
            {
                return;
            }
            s_waiting.AddLast(text);
        }
        MainThreadQueue.Post(Pump);
    }

    /// <summary>
    /// Shows the next waiting notice when the dialog layer is there and free (main thread). A notice whose text or
    /// dialog throws is logged and passed over, so the ones behind it still show.
    /// </summary>
    public static void Pump()
    {
        while (true)
        {
            Func<string> next;
            lock (s_lock)
            {
                if (s_on_screen != null || IosAlertView.Presenter == null || s_waiting.Count == 0)
                {
                    return;
                }
                next = s_waiting.First!.Value;
                s_waiting.RemoveFirst();
                s_on_screen = next;
            }
            if (TryShow(next))
            {
                return;
            }
        }
    }

    private static bool TryShow(Func<string> next)
    {
        var at = -1;
        try
        {
            var text = next();
            lock (s_lock)
            {
                at = s_shown.Count;
                s_shown.Add(text);
            }
            IosAlertView.ShowAlertView(null, text, LanguageConfig.sure.ToString(), null, OnClosed);
            return true;
        }
        catch (Exception e)
        {
            Develop.Exception(e);
            lock (s_lock)
            {
                if (at >= 0 && at < s_shown.Count)
                {
                    s_shown.RemoveAt(at);
                }
                s_on_screen = null;
            }
            return false;
        }
    }

    private static void OnClosed(bool _)
    {
        lock (s_lock)
        {
            s_on_screen = null;
        }
        Pump();
    }

    // the dialog is free and the notice was not answered: another alert was put over it
    private static void OnDialogFreed()
    {
        lock (s_lock)
        {
            if (s_on_screen != null)
            {
                s_waiting.AddFirst(s_on_screen);
                s_on_screen = null;
            }
        }
        Pump();
    }

    private static void Forget()
    {
        lock (s_lock)
        {
            s_waiting.Clear();
            s_raised.Clear();
            s_shown.Clear();
            s_on_screen = null;
        }
    }
}
