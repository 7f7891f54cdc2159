using Quill.Engine.Core;
using Quill.Engine.Logging;

namespace Quill.Profile;

/// <summary>
/// Where the game backend is. <see cref="Host"/> is a host name (the backend is then "https://host:8080") or a
/// full "http(s)://host:port" base address; it comes from the environment variable QUILL_BACKEND_HOST unless set
/// in code. With no host configured, nothing is sent to a backend.
/// </summary>
public static class BackendSettings
{
    public const string EnvironmentVariable = "QUILL_BACKEND_HOST";
    public const int DefaultPort = 8080;

    private static string? s_host;
    private static bool s_hostSet;

    static BackendSettings()
    {
        EngineState.Resetting += UseEnvironment;
    }

    public static string? Host
    {
        get => s_hostSet ? s_host : Environment.GetEnvironmentVariable(EnvironmentVariable);
        set
        {
            s_host = value;
            s_hostSet = true;
        }
    }

    /// <summary>Forgets a host set in code; the environment variable applies again.</summary>
    public static void UseEnvironment()
    {
        s_host = null;
        s_hostSet = false;
    }

    /// <summary>The address of a backend function ("/v1?func=name"), or null when no usable host is configured.</summary>
    public static string? FunctionUrl(string func)
    {
        var host = Host?.Trim();
        if (string.IsNullOrEmpty(host))
        {
            return null;
        }
        var baseText = host.Contains("://", StringComparison.Ordinal) ? host : "https://" + host + ":" + DefaultPort;
        if (!Uri.TryCreate(baseText, UriKind.Absolute, out var baseUri)
            || (baseUri.Scheme != Uri.UriSchemeHttps && baseUri.Scheme != Uri.UriSchemeHttp)
            || baseUri.PathAndQuery != "/")
        {
            Develop.ErrorF("the backend host \"{0}\" is not a host name nor an http(s)://host:port address; nothing is sent", host);
            return null;
        }
        return baseUri.GetLeftPart(UriPartial.Authority) + "/v1?func=" + Uri.EscapeDataString(func);
    }
}
