using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;

namespace Quill.Server.Tests.ScaledOut;

/// <summary>
/// A backend node in a process of its own, on loopback with free ports, sharing the test's PostgreSQL schema and
/// Redis prefix with the other nodes. Disposing it (or <see cref="Kill"/>) ends the process.
/// </summary>
public sealed partial class ServerProcess : IFormEndpoint, IAsyncDisposable
{
    private readonly Process _process;
    private readonly string _dataDirectory;

    private ServerProcess(Process process, string dataDirectory, Uri? lobby, IPEndPoint? relay)
    {
        _process = process;
        _dataDirectory = dataDirectory;
        LobbyUri = lobby;
        RelayEndPoint = relay;
        if (lobby != null)
        {
            Http = new HttpClient { BaseAddress = lobby, Timeout = TimeSpan.FromSeconds(20) };
        }
    }

    public Uri? LobbyUri { get; }

    public IPEndPoint? RelayEndPoint { get; }

    public HttpClient? Http { get; }

    [GeneratedRegex(@"lobby on (\S+)")]
    private static partial Regex LobbyLine();

    [GeneratedRegex(@"relay on udp (\S+)")]
    private static partial Regex RelayLine();

    /// <summary>Starts a node with "--role ROLE" and more options; waits until it says where it listens.</summary>
    public static async Task<ServerProcess> StartAsync(string role, string postgres, string redis, string redisPrefix, params string[] options)
    {
        var data = TestServer.NewDataDirectory();
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quill.Server.dll"));
        foreach (var a in new[] { "--role", role, "--data", data, "--port", "0", "--relay-port", "0", "--redis-prefix", redisPrefix, "--quiet" }.Concat(options))
        {
            start.ArgumentList.Add(a);
        }
        // The connection settings go by environment, as an operator should pass a password.
        start.Environment["QUILL_POSTGRES"] = postgres;
        start.Environment["QUILL_REDIS"] = redis;
        var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        var lines = new List<string>();
        Uri? lobby = null;
        IPEndPoint? relay = null;
        var wantLobby = role is "all" or "lobby";
        var wantRelay = role is "all" or "relay";
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            while ((wantLobby && lobby == null) || (wantRelay && relay == null))
            {
                var line = await process.StandardOutput.ReadLineAsync(deadline.Token)
                    ?? throw new InvalidOperationException("the node ended: " + string.Join("\n", lines) + await process.StandardError.ReadToEndAsync());
                lines.Add(line);
                if (LobbyLine().Match(line) is { Success: true } l)
                {
                    lobby = new Uri(l.Groups[1].Value);
                }
                if (RelayLine().Match(line) is { Success: true } r)
                {
                    relay = IPEndPoint.Parse(r.Groups[1].Value);
                    relay = new IPEndPoint(IPAddress.Loopback, relay.Port);
                }
            }
        }
        catch
        {
            process.Kill(entireProcessTree: true);
            process.Dispose();
            throw;
        }
        var node = new ServerProcess(process, data, lobby, relay);
        // Keep the pipes drained so the node never blocks on a full pipe.
        _ = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        return node;
    }

    public async Task<(HttpStatusCode status, string text)> PostAsync(string path, params (string key, string value)[] fields)
    {
        var http = Http ?? throw new InvalidOperationException("this node runs no lobby");
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.key, f.value)));
        using var response = await http.PostAsync(path, content);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>Ends the process at once, as a crash would.</summary>
    public void Kill()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }
    }

    public ValueTask DisposeAsync()
    {
        Http?.Dispose();
        Kill();
        _process.Dispose();
        try
        {
            Directory.Delete(_dataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
        return ValueTask.CompletedTask;
    }
}
