using Quill.Engine.Hosting;

namespace Quill.Tests.Support;

/// <summary>An opener of pages and folders that notes what it was asked to open and answers <paramref name="opens"/>.</summary>
public sealed class RecordingOpener(bool opens) : IPlatformOpener
{
    public List<string> Opened { get; } = new();

    public bool OpenUrl(string url)
    {
        Opened.Add(url);
        return opens;
    }

    public bool OpenFolder(string folder)
    {
        Opened.Add(folder);
        return opens;
    }
}
