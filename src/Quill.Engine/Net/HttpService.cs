using System.Net.Http.Headers;
using Quill.Engine.Logging;
using Quill.Engine.Tasks;

namespace Quill.Engine.Net;

/// <summary>
/// The engine's HTTP client: GET with chosen response headers, URL-encoded form POST, download to a file.
/// Completions are handed to the main thread: callbacks run there in a later frame, and awaiting on the main thread
/// resumes there too. Requests are never retried.
/// </summary>
public static class HttpService
{
    private static HttpClient s_client = CreateClient(TimeSpan.FromSeconds(15));

    public static TimeSpan Timeout
    {
        get => s_client.Timeout;
        set => s_client = CreateClient(value);
    }

    public static Task<HttpResponse> GetAsync(string url, IReadOnlyList<string>? wantedHeaders = null) =>
        Send(() => new HttpRequestMessage(HttpMethod.Get, url), wantedHeaders, null);

    public static Task<HttpResponse> PostFormAsync(string url, IEnumerable<KeyValuePair<string, string>> fields) =>
        Send(() => new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(fields.ToList()) }, null, null);

    /// <summary>Downloads to <paramref name="path"/> through a temporary file, so a failed download leaves no partial file.</summary>
    public static Task<HttpResponse> DownloadAsync(string url, string path) =>
        Send(() => new HttpRequestMessage(HttpMethod.Get, url), null, path);

    public static void Get(string url, IReadOnlyList<string>? wantedHeaders, Action<HttpResponse> done) => Deliver(GetAsync(url, wantedHeaders), done);

    public static void PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, Action<HttpResponse> done) => Deliver(PostFormAsync(url, fields), done);

    public static void Download(string url, string path, Action<HttpResponse> done) => Deliver(DownloadAsync(url, path), done);

    private static void Deliver(Task<HttpResponse> task, Action<HttpResponse> done)
    {
        task.ContinueWith(t =>
        {
            var result = t.IsCompletedSuccessfully ? t.Result : HttpResponse.Failure(t.Exception?.GetBaseException().Message ?? "cancelled");
            MainThreadQueue.Post(() => done(result));
        }, TaskScheduler.Default);
    }

    private static async Task<HttpResponse> Send(Func<HttpRequestMessage> makeRequest, IReadOnlyList<string>? wantedHeaders, string? downloadPath)
    {
        HttpResponse result;
        try
        {
            using var request = makeRequest();
            using var response = await s_client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            var headers = PickHeaders(response, wantedHeaders);
            var status = (int)response.StatusCode;
            if (downloadPath != null)
            {
                if (!response.IsSuccessStatusCode)
                {
                    result = new HttpResponse(false, status, "", headers, $"HTTP {status}");
                }
                else
                {
                    var temp = downloadPath + ".part";
                    Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(downloadPath))!);
                    await using (var file = File.Create(temp))
                    {
                        await response.Content.CopyToAsync(file).ConfigureAwait(false);
                    }
                    File.Move(temp, downloadPath, overwrite: true);
                    result = new HttpResponse(true, status, "", headers, null);
                }
            }
            else
            {
                var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
                result = new HttpResponse(response.IsSuccessStatusCode, status, text, headers, response.IsSuccessStatusCode ? null : $"HTTP {status}");
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException or UriFormatException)
        {
            Develop.ErrorF("request failed: {0}", e.Message);
            result = HttpResponse.Failure(e.Message);
        }
        return result;
    }

    private static Dictionary<string, string> PickHeaders(HttpResponseMessage response, IReadOnlyList<string>? wanted)
    {
        var picked = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (wanted == null)
        {
            return picked;
        }
        foreach (var name in wanted)
        {
            if (TryHeader(response.Headers, name, out var v) || TryHeader(response.Content.Headers, name, out v))
            {
                picked[name] = v;
            }
        }
        return picked;
    }

    private static bool TryHeader(HttpHeaders headers, string name, out string value)
    {
        if (headers.TryGetValues(name, out var values))
        {
            value = string.Join(",", values);
            return true;
        }
        value = "";
        return false;
    }

    private static HttpClient CreateClient(TimeSpan timeout) => new() { Timeout = timeout };
}
