namespace Quill.Monetisation;

/// <summary>What the platform offers for sharing: the system share sheet and showing a saved file.</summary>
public interface ISharePlatform
{
    /// <summary>Opens the system share sheet with a link (and a picture file when given); false when it cannot.</summary>
    bool OpenShare(string? imagePath, string text, string title, string link);

    /// <summary>Opens the folder of a saved file in the system's file manager; false when it cannot.</summary>
    bool RevealFile(string path);
}

/// <summary>The platform's sharing layer; the desktop sets it when it has one. Without it nothing is shared.</summary>
public static class SharePlatform
{
    public static ISharePlatform? Current { get; set; }
}
