using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Quill.Server.Channel;
using Quill.Server.Hosting;
using Quill.Server.Lobby;
using Quill.Server.Relay;
using Quill.Server.Storage;

namespace Quill.Server;

/// <summary>
/// A running backend: the HTTP lobby and channel endpoints on Kestrel and the UDP relay, in this process. Start it
/// with <see cref="StartAsync"/>; disposing it stops it, finishing the replies in flight.
/// </summary>
public sealed class BackendServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private bool _disposed;

    private BackendServer(WebApplication app, BackendOptions options, Uri lobbyUri, IPEndPoint? relay)
    {
        _app = app;
        Options = options;
        LobbyUri = lobbyUri;
        RelayEndPoint = relay ?? new IPEndPoint(IPAddress.None, 0);
    }

    public BackendOptions Options { get; }

    /// <summary>The lobby's base address, e.g. http://127.0.0.1:8080/ (loopback when listening on every address).</summary>
    public Uri LobbyUri { get; }

    /// <summary>The relay's UDP endpoint (port 0 when this process runs no relay).</summary>
    public IPEndPoint RelayEndPoint { get; }

    public IServiceProvider Services => _app.Services;

    public static async Task<BackendServer> StartAsync(BackendOptions options, CancellationToken ct = default)
    {
        var app = Build(options);
        try
        {
            await app.StartAsync(ct);
        }
        catch
        {
            // A port in use: release what did start (the relay's socket) before the caller tries other ports.
            await app.DisposeAsync();
            throw;
        }
        var relay = options.Roles.HasFlag(ServerRoles.Relay) ? app.Services.GetRequiredService<RelayService>().EndPoint : null;
        if (relay != null && options.Roles.HasFlag(ServerRoles.Lobby))
        {
            app.Services.GetRequiredService<RelayDirectory>().Local = new RelayNode(options.RelayPublicAddress, relay.Port);
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var bound = new Uri(address);
        var host = options.ListenAddress.Equals(IPAddress.Any) || options.ListenAddress.Equals(IPAddress.IPv6Any)
            ? "127.0.0.1"
            : bound.Host;
        var lobby = new UriBuilder(bound.Scheme, host, bound.Port, "/").Uri;
        app.Logger.LogInformation("Quill server {Version} started", ServerVersion.Text);
        app.Logger.LogInformation("lobby listening on {Address}", bound);
        app.Logger.LogInformation("durable store: {Store}; room store: {Rooms}",
            options.PostgresConnection is { } pg ? PostgresDurableStore.Describe(pg) : "SQLite in " + options.DataDirectory,
            options.RedisConfiguration is { } redis ? RedisRoomStore.Describe(redis) : "this process");
        return new BackendServer(app, options, lobby, relay);
    }

    private static WebApplication Build(BackendOptions options)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(options.LogLevel switch
        {
            LogLevelSetting.Trace => LogLevel.Trace,
            LogLevelSetting.Debug => LogLevel.Debug,
            LogLevelSetting.Warning => LogLevel.Warning,
            LogLevelSetting.Error => LogLevel.Error,
            _ => LogLevel.Information,
        });
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        if (options.LogToConsole)
        {
            builder.Logging.AddJsonConsole(o =>
            {
                o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
                o.UseUtcTimestamp = true;
            });
        }
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(10));
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
            k.Listen(options.ListenAddress, options.LobbyPort, listen =>
            {
                listen.Protocols = HttpProtocols.Http1;
                if (!string.IsNullOrEmpty(options.CertificatePath))
                {
                    listen.Protocols = HttpProtocols.Http1AndHttp2;
                    listen.UseHttps(X509CertificateLoader.LoadPkcs12FromFile(options.CertificatePath, options.CertificatePassword));
                }
            });
        });
        builder.Services.Configure<Microsoft.AspNetCore.Http.Features.FormOptions>(f =>
        {
            f.ValueCountLimit = 32;
            f.KeyLengthLimit = 64;
            f.ValueLengthLimit = 4096;
        });
        if (options.RequestsPerMinute > 0)
        {
            builder.Services.AddRateLimiter(r =>
            {
                r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
                r.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(c =>
                    c.Request.Path.StartsWithSegments("/health")
                        ? RateLimitPartition.GetNoLimiter("health")
                        : RateLimitPartition.GetFixedWindowLimiter(c.Connection.RemoteIpAddress?.ToString() ?? "?", _ => new FixedWindowRateLimiterOptions
                        {
                            PermitLimit = options.RequestsPerMinute,
                            Window = TimeSpan.FromMinutes(1),
                            QueueLimit = 0,
                        }));
            });
        }

        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton<ServerCounters>();
        builder.Services.AddSingleton<IDurableStore>(_ => options.DurableStoreFactory?.Invoke(options)
            ?? (options.PostgresConnection is { } pg ? new PostgresDurableStore(pg) : new SqliteDurableStore(options.DataDirectory)));
        builder.Services.AddSingleton<IRoomStore>(_ => options.RoomStoreFactory?.Invoke(options)
            ?? (options.RedisConfiguration is { } redis ? new RedisRoomStore(redis, options.Time, options.RedisKeyPrefix) : new MemoryRoomStore(options.Time)));
        builder.Services.AddSingleton<RelayDirectory>();
        builder.Services.AddSingleton<LobbyService>();
        builder.Services.AddSingleton<ChannelService>();
        builder.Services.AddHostedService<StoreInitializer>();
        if (options.Roles.HasFlag(ServerRoles.Relay))
        {
            builder.Services.AddSingleton<RelayService>();
            builder.Services.AddHostedService(s => s.GetRequiredService<RelayService>());
            if (!options.Roles.HasFlag(ServerRoles.Lobby))
            {
                builder.Services.AddHostedService<RelayAnnouncer>();
            }
        }
        if (options.Roles.HasFlag(ServerRoles.Lobby))
        {
            builder.Services.AddHostedService<LobbySweeper>();
        }

        var app = builder.Build();
        if (options.RequestsPerMinute > 0)
        {
            app.UseRateLimiter();
        }
        app.MapOperations();
        if (options.Roles.HasFlag(ServerRoles.Lobby))
        {
            app.MapBackendFunctions(ChannelEndpoints.BackendFunctions);
            app.MapChannelEndpoints();
            app.MapLandingPage();
        }
        return app;
    }

    public async ValueTask DisposeAsync()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    /// <summary>Waits until the process is asked to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync(CancellationToken ct = default) => _app.WaitForShutdownAsync(ct);
}
