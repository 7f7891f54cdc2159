namespace Quill.Engine.Hosting;

/// <summary>The desktop's way of opening a web page in the browser and a folder in the file manager.</summary>
public interface IPlatformOpener
{
    /// <summary>Opens an absolute http or https address; false when no browser could be started.</summary>
    bool OpenUrl(string url);

    /// <summary>Opens a folder in the file manager; false when it could not be opened.</summary>
    bool OpenFolder(string folder);
}
