using System.Diagnostics;

namespace Quill.Desktop;

/// <summary>
/// Opens web pages in the desktop's browser; only http and https addresses, passed as one argument. False when no
/// opener or browser could be started, so the game can tell the player.
/// </summary>
public static class UrlOpener
{
    public static bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return false;
        }
        var info = OperatingSystem.IsWindows() ? new ProcessStartInfo("explorer.exe")
            : OperatingSystem.IsMacOS() ? new ProcessStartInfo("open")
            : new ProcessStartInfo("xdg-open");
        info.ArgumentList.Add(uri.AbsoluteUri);
        info.UseShellExecute = false;
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        try
        {
            using var process = Process.Start(info);
            if (process == null)
            {
                return false;
            }
            // an opener that finds no browser gives up at once; one that found a browser may run on for a long time
            if (process.WaitForExit(400) && process.ExitCode != 0)
            {
                Engine.Logging.Develop.Error($"cannot open web page: {info.FileName} ended with code {process.ExitCode}");
                return false;
            }
            return true;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Engine.Logging.Develop.Error("cannot open web page: " + e.Message);
            return false;
        }
    }
}
