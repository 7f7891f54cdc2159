using System.Net.Http.Headers;
using Quill.Engine.Logging;
using Quill.Engine.Tasks;

namespace Quill.Engine.Net;

/// <summary>
/// The engine's HTTP client: GET with chosen response headers, URL-encoded form POST, download to a file.
/// Completions are handed to the main thread: callbacks run there in a later frame, and awaiting on the main thread
/// resumes there too. Requests are never retried. Every request has <see cref="HttpLimits"/>: a reply larger than its
/// bound is cut off as soon as it passes it, and a request still running at its deadline (a server that trickles its
/// reply, or never ends it) is cancelled; both are failures like a lost connection.
/// </summary>
public static class HttpService
{
    private const int ChunkBytes = 16 << 10;

    /// <summary>
    /// The process's one client, so that connections are reused across requests. The whole-request deadline of each
    /// call cancels it, so the client's own time-out is off.
    /// </summary>
    public static HttpClient SharedClient { get; } = new() { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    /// <summary>The client requests go through: the host's when it gives one (a test's own), else the shared one.</summary>
    private static HttpClient Client => Hosting.GameHost.CurrentService<HttpClient>() ?? SharedClient;

    public static Task<HttpResponse> GetAsync(string url, IReadOnlyList<string>? wantedHeaders = null, HttpLimits? limits = null) =>
        Send(() => new HttpRequestMessage(HttpMethod.Get, url), wantedHeaders, null, limits ?? HttpLimits.Reply);

    public static Task<HttpResponse> PostFormAsync(string url, IEnumerable<KeyValuePair<string, string>> fields, HttpLimits? limits = null) =>
        Send(() => new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(fields.ToList()) }, null, null, limits ?? HttpLimits.Reply);

    /// <summary>Downloads to <paramref name="path"/> through a temporary file, so a failed download leaves no partial file.</summary>
    public static Task<HttpResponse> DownloadAsync(string url, string path, HttpLimits? limits = null) =>
        Send(() => new HttpRequestMessage(HttpMethod.Get, url), null, path, limits ?? HttpLimits.Download);

    public static void Get(string url, IReadOnlyList<string>? wantedHeaders, Action<HttpResponse> done, HttpLimits? limits = null) =>
        Deliver(GetAsync(url, wantedHeaders, limits), done);

    public static void PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, Action<HttpResponse> done, HttpLimits? limits = null) =>
        Deliver(PostFormAsync(url, fields, limits), done);

    public static void Download(string url, string path, Action<HttpResponse> done, HttpLimits? limits = null) =>
        Deliver(DownloadAsync(url, path, limits), done);

    private static void Deliver(Task<HttpResponse> task, Action<HttpResponse> done)
    {
        task.ContinueWith(t =>
        {
            var result = t.IsCompletedSuccessfully ? t.Result : HttpResponse.Failure(t.Exception?.GetBaseException().Message ?? "cancelled");
            MainThreadQueue.Post(() => done(result));
        }, TaskScheduler.Default);
    }

    private static async Task<HttpResponse> Send(Func<HttpRequestMessage> makeRequest, IReadOnlyList<string>? wantedHeaders, string? downloadPath, HttpLimits limits)
    {
        var client = Client;
        using var deadline = new CancellationTokenSource(limits.Deadline);
        var token = deadline.Token;
        string? temp = null;
        HttpResponse result;
        try
        {
            using var request = makeRequest();
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var headers = PickHeaders(response, wantedHeaders);
            var status = (int)response.StatusCode;
            if (response.Content.Headers.ContentLength is long announced && announced > limits.MaxBytes)
            {
                throw new ReplyTooLargeException($"the reply of {request.RequestUri} announces {announced} bytes, more than the {limits.MaxBytes} allowed");
            }
            if (downloadPath != null)
            {
                if (!response.IsSuccessStatusCode)
                {
                    result = new HttpResponse(false, status, "", headers, $"HTTP {status}");
                }
                else
                {
                    temp = downloadPath + ".part";
                    Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(downloadPath))!);
                    await using (var file = File.Create(temp))
                    {
                        await CopyBounded(response, file, limits.MaxBytes, token).ConfigureAwait(false);
                    }
                    File.Move(temp, downloadPath, overwrite: true);
                    temp = null;
                    result = new HttpResponse(true, status, "", headers, null);
                }
            }
            else
            {
                using var body = new MemoryStream();
                await CopyBounded(response, body, limits.MaxBytes, token).ConfigureAwait(false);
                var text = DecodeText(response, body);
                result = new HttpResponse(response.IsSuccessStatusCode, status, text, headers, response.IsSuccessStatusCode ? null : $"HTTP {status}");
            }
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            var message = $"the request did not complete within {limits.Deadline.TotalSeconds:0.#} s";
            Develop.ErrorF("request failed: {0}", message);
            result = HttpResponse.Failure(message);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException or UriFormatException
                                      or UnauthorizedAccessException)
        {
            Develop.ErrorF("request failed: {0}", e.Message);
            result = HttpResponse.Failure(e.Message);
        }
        finally
        {
            if (temp != null)
            {
                TryDelete(temp);
            }
        }
        return result;
    }

    /// <summary>Copies the body, failing as soon as more than <paramref name="maxBytes"/> have come.</summary>
    private static async Task CopyBounded(HttpResponseMessage response, Stream to, long maxBytes, CancellationToken token)
    {
        await using var from = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var buffer = new byte[ChunkBytes];
        long total = 0;
        while (true)
        {
            var n = await from.ReadAsync(buffer, token).ConfigureAwait(false);
            if (n == 0)
            {
                return;
            }
            total += n;
            if (total > maxBytes)
            {
                throw new ReplyTooLargeException($"the reply of {response.RequestMessage?.RequestUri} holds more than the {maxBytes} bytes allowed");
            }
            await to.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
        }
    }

    private static string DecodeText(HttpResponseMessage response, MemoryStream body)
    {
        var encoding = System.Text.Encoding.UTF8;
        var charset = response.Content.Headers.ContentType?.CharSet?.Trim('"');
        if (!string.IsNullOrEmpty(charset))
        {
            try
            {
                encoding = System.Text.Encoding.GetEncoding(charset);
            }
            catch (ArgumentException)
            {
            }
        }
        var bytes = body.GetBuffer().AsSpan(0, (int)body.Length);
        var preamble = encoding.Preamble;
        if (preamble.Length > 0 && bytes.StartsWith(preamble))
        {
            bytes = bytes[preamble.Length..];
        }
        return encoding.GetString(bytes);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private sealed class ReplyTooLargeException(string message) : IOException(message);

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
}
