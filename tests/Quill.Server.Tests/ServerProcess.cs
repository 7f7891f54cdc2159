using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;

namespace Quill.Server.Tests;

/// <summary>
/// The server program in a process of its own, on loopback with free ports: a whole backend on its embedded store, or
/// a node sharing the test's PostgreSQL schema and Redis prefix with the other nodes. Disposing it (or
/// <see cref="Kill"/>) ends the process.
/// </summary>
public sealed partial class ServerProcess : IFormEndpoint, IAsyncDisposable
{
    private readonly Process _process;
    private readonly string? _dataDirectory;

    private ServerProcess(Process process, string? dataDirectory, Uri? lobby, IPEndPoint? relay)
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
    public static Task<ServerProcess> StartAsync(string role, string postgres, string redis, string redisPrefix, params string[] options)
    {
        var data = TestServer.NewDataDirectory();
        // The connection settings go by environment, as an operator should pass a password.
        var environment = new Dictionary<string, string?> { ["QUILL_POSTGRES"] = postgres, ["QUILL_REDIS"] = redis };
        return StartAsync(role, data, true, environment,
            new[] { "--role", role, "--data", data, "--port", "0", "--relay-port", "0", "--redis-prefix", redisPrefix, "--quiet" }.Concat(options));
    }

    /// <summary>
    /// Starts a whole backend on its embedded store in <paramref name="data"/>, which the caller keeps (none of the
    /// operator's store settings reach it).
    /// </summary>
    public static Task<ServerProcess> StartEmbeddedAsync(string data, params string[] options) =>
        StartAsync("all", data, false, new Dictionary<string, string?> { ["QUILL_POSTGRES"] = null, ["QUILL_REDIS"] = null },
            new[] { "--data", data, "--port", "0", "--relay-port", "0", "--quiet" }.Concat(options));

    /// <summary>
    /// The server program the processes run: the build beside the tests, or the program named by
    /// QUILL_TEST_SERVER_PROGRAM (the release check points it at an unpacked release archive's quill-server).
    /// </summary>
    public static ProcessStartInfo ProgramStart(IEnumerable<string> args)
    {
        var released = Environment.GetEnvironmentVariable("QUILL_TEST_SERVER_PROGRAM");
        var start = new ProcessStartInfo(string.IsNullOrEmpty(released) ? "dotnet" : released)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (string.IsNullOrEmpty(released))
        {
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quill.Server.dll"));
        }
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        return start;
    }

    private static async Task<ServerProcess> StartAsync(string role, string data, bool ownsData, Dictionary<string, string?> environment, IEnumerable<string> args)
    {
        var start = ProgramStart(args);
        foreach (var (key, value) in environment)
        {
            if (value == null)
            {
                start.Environment.Remove(key);
            }
            else
            {
                start.Environment[key] = value;
            }
        }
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
        var node = new ServerProcess(process, ownsData ? data : null, lobby, relay);
        // Keep the pipes drained so the node never blocks on a full pipe.
        _ = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        return node;
    }

    public Task<(HttpStatusCode status, string text)> PostAsync(string path, params (string key, string value)[] fields) =>
        IFormEndpoint.PostFormAsync(Http ?? throw new InvalidOperationException("this node runs no lobby"), path, fields);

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
        if (_dataDirectory != null)
        {
            try
            {
                Directory.Delete(_dataDirectory, recursive: true);
            }
            catch (IOException)
            {
            }
        }
        return ValueTask.CompletedTask;
    }
}
