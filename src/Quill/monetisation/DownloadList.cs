namespace Quill.Monetisation;

/// <summary>The manifest of promotion videos served by the backend.</summary>
public sealed class DownloadList
{
    public List<DownloadItem> arr { get; set; } = new();
}

public sealed class DownloadItem
{
    public string name { get; set; } = "";

    /// <summary>The video's address; a relative one is taken relative to the manifest's address.</summary>
    public string url { get; set; } = "";

    /// <summary>MD5 of the file, 32 lower-case hexadecimal digits.</summary>
    public string md5 { get; set; } = "";
    public string appstore_url { get; set; } = "";
    public string cn { get; set; } = "";
    public string en { get; set; } = "";
    public string trans_cn { get; set; } = "";
    public int priority { get; set; } = 1;

    public override string ToString() => name + " " + url;
}
