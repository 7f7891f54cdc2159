namespace Quill.Engine.Net;

/// <summary>The outcome of one request: success, the status code, the body text, chosen headers, or the error.</summary>
public sealed record HttpResponse(bool IsSuccess, int StatusCode, string Text, IReadOnlyDictionary<string, string> Headers, string? Error)
{
    public static HttpResponse Failure(string error, int status = 0) =>
        new(false, status, "", new Dictionary<string, string>(), error);
}
