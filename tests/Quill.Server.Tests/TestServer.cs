using System.Net;
using Microsoft.Extensions.Time.Testing;
using Quill.Server;

namespace Quill.Server.Tests;

/// <summary>A backend on loopback with free ports, a throw-away data folder and a clock the test moves.</summary>
public sealed class TestServer : IFormEndpoint, IAsyncDisposable
{
    public static readonly DateTimeOffset Start = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);

    private TestServer(BackendServer server, FakeTimeProvider time, string dataDirectory)
    {
        Server = server;
        Time = time;
        DataDirectory = dataDirectory;
        Http = new HttpClient { BaseAddress = server.LobbyUri, Timeout = TimeSpan.FromSeconds(20) };
    }

    public BackendServer Server { get; }

    public FakeTimeProvider Time { get; }

    public string DataDirectory { get; }

    public HttpClient Http { get; }

    public IPEndPoint Relay => new(IPAddress.Loopback, Server.RelayEndPoint.Port);

    public static string NewDataDirectory()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quill-server-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static async Task<TestServer> StartAsync(Action<BackendOptions>? configure = null, string? dataDirectory = null, FakeTimeProvider? time = null)
    {
        time ??= new FakeTimeProvider(Start);
        dataDirectory ??= NewDataDirectory();
        var options = new BackendOptions
        {
            DataDirectory = dataDirectory,
            LobbyPort = 0,
            RelayPort = 0,
            LogToConsole = false,
            Time = time,
        };
        configure?.Invoke(options);
        var server = await BackendServer.StartAsync(options);
        return new TestServer(server, time, dataDirectory);
    }

    public Task<(HttpStatusCode status, string text)> PostAsync(string path, params (string key, string value)[] fields) =>
        IFormEndpoint.PostFormAsync(Http, path, fields);

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Stops the server but keeps its data folder (for restart tests).</summary>
    public async Task StopKeepingDataAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
    }
}
