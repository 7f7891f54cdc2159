namespace Quill.Monetisation;

/// <summary>The platform's sharing layer; the desktop sets it when it has one. Without it nothing is shared.</summary>
public static class SharePlatform
{
    public static ISharePlatform? Current { get; set; }
}
