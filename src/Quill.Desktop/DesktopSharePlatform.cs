using System.Diagnostics;
using Quill.Engine.Logging;
using Quill.Engine.Storage;
using Quill.Monetisation;

namespace Quill.Desktop;

/// <summary>
/// Sharing on the desktop: there is no system share sheet, so sharing a link or picture is not offered; a saved
/// picture's folder can be opened in the file manager. Only folders inside the game's data folder are opened.
/// </summary>
public sealed class DesktopSharePlatform : ISharePlatform
{
    public bool OpenShare(string? imagePath, string text, string title, string link) => false;

    public bool RevealFile(string path)
    {
        var full = Path.GetFullPath(path);
        var root = Path.GetFullPath(DataPaths.UserData) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal) || !File.Exists(full))
        {
            Develop.Error("refused to reveal " + path);
            return false;
        }
        var info = OperatingSystem.IsWindows() ? new ProcessStartInfo("explorer.exe")
            : OperatingSystem.IsMacOS() ? new ProcessStartInfo("open")
            : new ProcessStartInfo("xdg-open");
        info.ArgumentList.Add(Path.GetDirectoryName(full)!);
        info.UseShellExecute = false;
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        try
        {
            using var process = Process.Start(info);
            return process != null;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Develop.Error("cannot open the folder: " + e.Message);
            return false;
        }
    }
}
