namespace Quill.Monetisation;

/// <summary>What the platform offers for sharing: a share sheet (or its desktop counterpart) and showing a saved file.</summary>
public interface ISharePlatform
{
    /// <summary>
    /// Shares a link and/or a picture file. False when it cannot; otherwise <paramref name="result"/> is called
    /// once with the share's status (200 for a completed share) and an error text.
    /// </summary>
    bool OpenShare(string? imagePath, string text, string title, string link, Action<int, string>? result);

    /// <summary>Opens the folder of a saved file in the system's file manager; false when it cannot.</summary>
    bool RevealFile(string path);
}
