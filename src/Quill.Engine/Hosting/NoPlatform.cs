namespace Quill.Engine.Hosting;

/// <summary>A host without a desktop: no page or folder opens, and the clipboard is a text kept in memory.</summary>
public sealed class NoPlatform : IPlatformOpener, IClipboard
{
    private string _clipboard = "";

    public bool OpenUrl(string url)
    {
        Logging.Develop.Error("no way to open web pages on this host: " + url);
        return false;
    }

    public bool OpenFolder(string folder)
    {
        Logging.Develop.Log("no way to open folders on this host: " + folder);
        return false;
    }

    public bool Copy(string text)
    {
        _clipboard = text;
        return true;
    }

    public string Paste() => _clipboard;
}
