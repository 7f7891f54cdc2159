using System.Diagnostics;
using Quill.Engine.Hosting;
using Quill.Engine.Logging;

namespace Quill.Desktop;

/// <summary>
/// Opens web pages in the desktop's browser and folders in its file manager, each passed as one argument to the
/// desktop's opener. Only http and https addresses are opened. False when no opener or browser could be started, so
/// the game can tell the player.
/// </summary>
public sealed class DesktopOpener : IPlatformOpener
{
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return false;
        }
        var info = OpenerFor(uri.AbsoluteUri);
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
                Develop.Error($"cannot open web page: {info.FileName} ended with code {process.ExitCode}");
                return false;
            }
            return true;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Develop.Error("cannot open web page: " + e.Message);
            return false;
        }
    }

    public bool OpenFolder(string folder)
    {
        try
        {
            using var process = Process.Start(OpenerFor(folder));
            return process != null;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Develop.Log("the folder could not be opened (" + e.Message + ")");
            return false;
        }
    }

    private static ProcessStartInfo OpenerFor(string target)
    {
        var info = OperatingSystem.IsWindows() ? new ProcessStartInfo("explorer.exe")
            : OperatingSystem.IsMacOS() ? new ProcessStartInfo("open")
            : new ProcessStartInfo("xdg-open");
        info.ArgumentList.Add(target);
        info.UseShellExecute = false;
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        return info;
    }
}
