using Quill.Engine.Logging;

namespace Quill.Engine.Platform;

/// <summary>Application control: frame rate, quitting, pausing, opening a web page.</summary>
public static class Application
{
    public static bool IsPlaying { get; internal set; }

    public static int TargetFrameRate { get; set; } = 60;

    public static bool VSync { get; set; } = true;

    public static bool QuitRequested { get; private set; }

    /// <summary>Raised once when the application quits (before the window closes).</summary>
    public static event Action? Quitting;

    /// <summary>Raised with true when the application loses focus or is minimised, false when it comes back.</summary>
    public static event Action<bool>? Paused;

    public static void Quit() => QuitRequested = true;

    /// <summary>Runs the quit hooks once. Hosts call it when their loop ends.</summary>
    public static void NotifyQuitting()
    {
        var handlers = Quitting;
        Quitting = null;
        try
        {
            handlers?.Invoke();
        }
        catch (Exception e)
        {
            Develop.Exception(e);
        }
    }

    public static void NotifyPaused(bool paused) => Paused?.Invoke(paused);

    /// <summary>Opens an http or https address in the system browser; anything else is refused.</summary>
    public static bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Develop.Error("refused to open " + url);
            return false;
        }
        return Hosting.GameHost.Current.Opener.OpenUrl(uri.AbsoluteUri);
    }

    internal static void Reset()
    {
        IsPlaying = false;
        QuitRequested = false;
        Quitting = null;
        Paused = null;
        TargetFrameRate = 60;
        VSync = true;
    }
}
