using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Quill.Engine.Logging;
using Quill.Engine.Storage;
using Quill.Profile;
using Quill.Server;
using Quill.Services;

namespace Quill.Desktop;

/// <summary>
/// The backend a desktop game uses. A remote one when the player names it (--backend, or QUILL_BACKEND_HOST);
/// otherwise one already running on this machine (so a second window joins the first one's rooms); otherwise the
/// same server started inside the game, on loopback, or on every address with --host-lan so that friends on the
/// local network can join. Its data lives in the game's data folder under "server".
/// </summary>
public sealed class DesktopBackend : IAsyncDisposable
{
    public const string HostLanVariable = "QUILL_HOST_LAN";
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromMilliseconds(400);

    private DesktopBackend(Uri? baseUri, BackendServer? embedded, string description, string? hostedAddress = null)
    {
        BaseUri = baseUri;
        Embedded = embedded;
        Description = description;
        HostedAddress = hostedAddress;
    }

    /// <summary>When hosting for the local network: the address friends give as --backend.</summary>
    public string? HostedAddress { get; }

    public Uri? BaseUri { get; }

    public BackendServer? Embedded { get; }

    /// <summary>What a player is told about the backend: where it is, and for a LAN host the address to give friends.</summary>
    public string Description { get; }

    /// <summary>Chooses, starts if needed, and points the game's endpoints at the backend.</summary>
    public static async Task<DesktopBackend> StartAsync(DesktopOptions options)
    {
        var backend = await ChooseAsync(options);
        BackendEndpoints.Use(backend.BaseUri);
        Develop.Log("backend: " + backend.Description);
        return backend;
    }

    private static async Task<DesktopBackend> ChooseAsync(DesktopOptions options)
    {
        var named = options.Backend ?? Environment.GetEnvironmentVariable(BackendSettings.EnvironmentVariable);
        if (named == "none")
        {
            return new DesktopBackend(null, null, "none (online features are off)");
        }
        if (!string.IsNullOrWhiteSpace(named) && named != "own")
        {
            var uri = RemoteUri(named.Trim());
            return new DesktopBackend(uri, null, "remote " + uri);
        }
        var lan = options.HostLan || Environment.GetEnvironmentVariable(HostLanVariable) == "1";
        if (named == "own")
        {
            var own = await StartEmbeddedAsync(lan, shared: false);
            return new DesktopBackend(own.LobbyUri, own, "this game's own at " + own.LobbyUri);
        }
        var local = new Uri($"http://127.0.0.1:{BackendOptions.DefaultLobbyPort}/");
        if (!lan && await IsQuillBackendAsync(local))
        {
            return new DesktopBackend(local, null, "the one already running at " + local);
        }
        var server = await StartEmbeddedAsync(lan, shared: true);
        if (!lan)
        {
            return new DesktopBackend(server.LobbyUri, server, "in this game at " + server.LobbyUri);
        }
        var address = LanAddress();
        var shown = address == null ? $"every address, port {server.LobbyUri.Port}" : $"http://{address}:{server.LobbyUri.Port}";
        Console.WriteLine($"quill: hosting rooms for the local network: friends start the game with --backend {shown}");
        return new DesktopBackend(server.LobbyUri, server, "hosting for the local network at " + shown, shown);
    }

    /// <summary>A host name gives https://host:8080 (the deployment's form); a full address is taken as it is.</summary>
    public static Uri RemoteUri(string named)
    {
        var text = named.Contains("://", StringComparison.Ordinal) ? named : $"https://{named}:{BackendSettings.DefaultPort}";
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException($"--backend: \"{named}\" is not a host name nor an http(s)://host:port address");
        }
        return new Uri(uri.GetLeftPart(UriPartial.Authority) + "/");
    }

    private static async Task<bool> IsQuillBackendAsync(Uri baseUri)
    {
        try
        {
            using var client = new HttpClient { Timeout = ProbeTimeout, MaxResponseContentBufferSize = 64 << 10 };
            using var response = await client.GetAsync(new Uri(baseUri, "health"));
            return response.IsSuccessStatusCode && response.Headers.Contains(Quill.Server.Hosting.OperationsEndpoints.BackendHeader);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }

    /// <summary>
    /// The embedded backend keeps its rooms beside the profile; when the data folder cannot be used (or another copy
    /// of the game holds it) this run's backend keeps them in a temporary folder, as the profile stays in memory.
    /// </summary>
    private static string ServerDataDirectory() =>
        DataFolderGuard.Trouble == DataFolderTrouble.None
            ? Path.Combine(DataPaths.UserData, "server")
            : Path.Combine(Path.GetTempPath(), $"quill-server-{Environment.UserName}-{Environment.ProcessId}");

    private static async Task<BackendServer> StartEmbeddedAsync(bool lan, bool shared)
    {
        var options = new BackendOptions
        {
            DataDirectory = ServerDataDirectory(),
            ListenAddress = lan ? IPAddress.Any : IPAddress.Loopback,
            LogToConsole = false,
            LogLevel = LogLevelSetting.Warning,
            VideoDirectory = ShippedVideos(),
        };
        PromoClips.InstallInto(options.DataDirectory);
        // The usual ports let a second window find this backend; when they are taken, any free ones serve this game.
        if (shared)
        {
            try
            {
                return await BackendServer.StartAsync(options);
            }
            catch (IOException)
            {
            }
            catch (SocketException)
            {
            }
        }
        options.LobbyPort = 0;
        options.RelayPort = 0;
        return await BackendServer.StartAsync(options);
    }

    /// <summary>Promotion clips shipped with the game ("Videos" beside the program), served when there are any.</summary>
    private static string? ShippedVideos()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "Videos");
        return File.Exists(Path.Combine(shipped, Quill.Server.Channel.ChannelService.ManifestFileName)) ? shipped : null;
    }

    /// <summary>The IPv4 address of this machine on its local network (the first up, non-loopback interface).</summary>
    public static string? LanAddress()
    {
        foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
        {
            if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback)
            {
                continue;
            }
            foreach (var a in nic.GetIPProperties().UnicastAddresses)
            {
                if (a.Address.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a.Address))
                {
                    return a.Address.ToString();
                }
            }
        }
        return null;
    }

    public async ValueTask DisposeAsync()
    {
        if (Embedded != null)
        {
            await Embedded.DisposeAsync();
        }
    }
}
