using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Quill.Engine.Net;

namespace Quill.Tests.Engine;

/// <summary>
/// The HTTP client against a server that attacks it: replies far beyond their bound (announced, or streamed without a
/// length), and replies that trickle or never come. Each must end as a failure, soon, without the reply piling up.
/// </summary>
public sealed class HostileHttpServerTests : TestWorld
{
    private static readonly HttpLimits Small = new(64 << 10, TimeSpan.FromSeconds(1.5));

    /// <summary>A loopback server that answers every request in one of its bad ways, chosen by the path.</summary>
    private sealed class HostileServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();

        public HostileServer()
        {
            _listener.Start();
            _ = Task.Run(AcceptLoop);
        }

        public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/{path}";

        /// <summary>Bytes of body the server managed to send before the client hung up.</summary>
        public long Sent;

        private async Task AcceptLoop()
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                try
                {
                    client = await _listener.AcceptTcpClientAsync(_stop.Token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                catch (SocketException)
                {
                    return;
                }
                _ = Task.Run(() => Serve(client));
            }
        }

        private async Task Serve(TcpClient client)
        {
            using var _ = client;
            var stream = client.GetStream();
            var reader = new StreamReader(stream, Encoding.ASCII);
            var requestLine = await reader.ReadLineAsync() ?? "";
            while (!string.IsNullOrEmpty(await reader.ReadLineAsync()))
            {
            }
            var path = requestLine.Split(' ').ElementAtOrDefault(1) ?? "/";
            var chunk = new byte[16 << 10];
            Array.Fill(chunk, (byte)'x');
            try
            {
                switch (path)
                {
                    case "/announced-huge":
                        await Write(stream, "HTTP/1.1 200 OK\r\nContent-Length: 1610612736\r\n\r\n");
                        await Flood(stream, chunk);
                        break;
                    case "/endless":
                        await Write(stream, "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n");
                        await Flood(stream, chunk);
                        break;
                    case "/trickle":
                        await Write(stream, "HTTP/1.1 200 OK\r\nContent-Length: 1000\r\n\r\n");
                        while (!_stop.IsCancellationRequested)
                        {
                            await stream.WriteAsync(chunk.AsMemory(0, 1), _stop.Token);
                            Interlocked.Increment(ref Sent);
                            await Task.Delay(200, _stop.Token);
                        }
                        break;
                    case "/silent":
                        await Task.Delay(Timeout.Infinite, _stop.Token);
                        break;
                    default:
                        await Write(stream, "HTTP/1.1 200 OK\r\nContent-Length: 2\r\n\r\nok");
                        break;
                }
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException)
            {
                // the client hung up, as it should
            }

            async Task Flood(NetworkStream s, byte[] bytes)
            {
                while (!_stop.IsCancellationRequested)
                {
                    await s.WriteAsync(bytes, _stop.Token);
                    Interlocked.Add(ref Sent, bytes.Length);
                }
            }
        }

        private Task Write(NetworkStream stream, string text) => stream.WriteAsync(Encoding.ASCII.GetBytes(text), _stop.Token).AsTask();

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
        }
    }

    [Theory]
    [InlineData("announced-huge", "announces")]
    [InlineData("endless", "more than the 65536 bytes")]
    [InlineData("trickle", "within 1.5 s")]
    [InlineData("silent", "within 1.5 s")]
    public async Task A_bad_reply_is_cut_off_as_a_failure(string path, string reason)
    {
        using var server = new HostileServer();
        var clock = Stopwatch.StartNew();
        var get = await HttpService.GetAsync(server.Url(path), null, Small);
        var post = await HttpService.PostFormAsync(server.Url(path), [new("a", "draw")], Small);
        Assert.False(get.IsSuccess);
        Assert.False(post.IsSuccess);
        Assert.Contains(reason, get.Error);
        Assert.Contains(reason, post.Error);
        Assert.Equal("", get.Text);
        // two requests, each cut off at its deadline at the latest
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(8), $"took {clock.Elapsed}");
        Assert.True(Interlocked.Read(ref server.Sent) < 64L << 20, $"the client read {server.Sent} bytes before hanging up");
    }

    [Fact]
    public async Task A_download_beyond_its_bound_leaves_no_file_and_no_part()
    {
        using var server = new HostileServer();
        var file = Path.Combine(DataFolder, "clips", "clip.mp4");
        var result = await HttpService.DownloadAsync(server.Url("endless"), file, Small);
        Assert.False(result.IsSuccess);
        Assert.False(File.Exists(file));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(file)!));

        var fine = await HttpService.DownloadAsync(server.Url("fine"), file, Small);
        Assert.True(fine.IsSuccess, fine.Error);
        Assert.Equal("ok", File.ReadAllText(file));
    }

    [Fact]
    public async Task The_default_bounds_hold_the_game_to_its_kinds_of_reply()
    {
        Assert.True(HttpLimits.Reply.MaxBytes <= 1 << 20 && HttpLimits.Board.MaxBytes <= HttpLimits.Reply.MaxBytes);
        using var server = new HostileServer();
        var before = GC.GetTotalMemory(forceFullCollection: true);
        var reply = await HttpService.GetAsync(server.Url("endless"));
        Assert.False(reply.IsSuccess);
        Assert.True(GC.GetTotalMemory(forceFullCollection: true) - before < 32 << 20, "the endless reply was kept in memory");
    }
}
