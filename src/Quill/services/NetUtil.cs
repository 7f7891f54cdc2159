using Quill.Engine.Logging;
using Quill.Engine.Net;

namespace Quill.Services;

/// <summary>The game's HTTP requests: form posts and GETs whose completions resume on the main thread.</summary>
public static class NetUtil
{
    public static List<KeyValuePair<string, string>> BuildForm(IEnumerable<PostField> fields)
    {
        var form = new List<KeyValuePair<string, string>>();
        foreach (var f in fields)
        {
            f.FillForm(form);
        }
        return form;
    }

    /// <summary>Posts the form; the task faults on a network error or an error status. A reply without a body gives null.</summary>
    public static async Task<HttpRet?> HttpPostAsync(string url, PostField[] fields, HttpLimits? limits = null)
    {
        var response = await HttpService.PostFormAsync(url, BuildForm(fields), limits);
        if (!response.IsSuccess)
        {
            throw new HttpRequestException($"POST {url} failed: {response.Error}");
        }
        return response.Text.Length == 0 ? null : new HttpRet { ret = response.Text };
    }

    /// <summary>Posts the form; null when the request failed (the caller treats that as no reply).</summary>
    public static async Task<HttpRet?> HttpPost(string url, PostField[] fields, HttpLimits? limits = null)
    {
        var response = await HttpService.PostFormAsync(url, BuildForm(fields), limits);
        if (!response.IsSuccess)
        {
            return null;
        }
        return response.Text.Length == 0 ? null : new HttpRet { ret = response.Text };
    }

    /// <summary>GETs the URL; failures are logged as warnings and give null.</summary>
    public static async Task<HttpRet?> HttpGetAsync(string url, IReadOnlyList<string>? headers, HttpLimits? limits = null)
    {
        var response = await HttpService.GetAsync(url, headers, limits);
        if (!response.IsSuccess)
        {
            Develop.Warning("{0}", response.Error ?? "request failed");
            return null;
        }
        var result = new HttpRet { ret = response.Text };
        if (headers != null)
        {
            result.dic_response_header_value = new Dictionary<string, string?>();
            foreach (var name in headers)
            {
                result.dic_response_header_value[name] = response.Headers.TryGetValue(name, out var v) ? v : null;
            }
        }
        return result;
    }
}
