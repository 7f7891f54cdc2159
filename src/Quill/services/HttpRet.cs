namespace Quill.Services;

/// <summary>A reply: the body text and the response headers that were asked for.</summary>
public sealed class HttpRet
{
    public string ret = "";
    public Dictionary<string, string?>? dic_response_header_value;
}
