using Quill.Engine.Hosting;
using Quill.Engine.Logging;
using Quill.Engine.Storage;
using Quill.Monetisation;
using Quill.Screens;

namespace Quill.Desktop;

/// <summary>
/// Sharing on the desktop, which has no share sheet: the picture is saved in the data folder and its folder opened
/// in the file manager, the link goes on the clipboard, and a note tells the player both. Closing the note
/// completes the share. Only folders inside the game's data folder are opened (by the host's opener).
/// </summary>
public sealed class DesktopSharePlatform : ISharePlatform
{
    private readonly Func<string, bool> _copy;

    /// <param name="copy">puts a text on the desktop's clipboard; false when it could not</param>
    public DesktopSharePlatform(Func<string, bool> copy) => _copy = copy;

    /// <summary>The last link put on the clipboard (for the player's log and scripted runs).</summary>
    public string? LastCopied { get; private set; }

    public bool OpenShare(string? imagePath, string text, string title, string link, Action<int, string>? result)
    {
        var picture = imagePath != null && File.Exists(imagePath) ? imagePath : null;
        var copied = link.Length > 0 && _copy(link);
        if (link.Length > 0 && !copied)
        {
            Develop.Error("share: the link could not be put on the clipboard");
        }
        if (!copied && picture == null)
        {
            return false;
        }
        if (copied)
        {
            LastCopied = link;
            Develop.Log("share: link copied to the clipboard: " + link);
        }
        if (picture != null)
        {
            Develop.Log("share: picture saved: " + picture);
            RevealFile(picture);
        }
        var note = copied
            ? picture != null ? ShareTexts.link_copied.Format(link, picture) : ShareTexts.link_copied_no_picture.Format(link)
            : ScreenTexts.picture_saved.Format(picture);
        IosAlertView.ShowAlertViewInfo(note, _ => result?.Invoke(200, ""));
        return true;
    }

    public bool RevealFile(string path)
    {
        var full = Path.GetFullPath(path);
        var root = Path.GetFullPath(DataPaths.UserData) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal) || !File.Exists(full))
        {
            Develop.Error("refused to reveal " + path);
            return false;
        }
        return GameHost.Current.Opener.OpenFolder(Path.GetDirectoryName(full)!);
    }
}
