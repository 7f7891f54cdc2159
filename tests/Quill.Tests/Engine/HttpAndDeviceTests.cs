using System.Net;
using System.Net.Sockets;
using System.Text;
using Quill.Engine.Net;
using Quill.Engine.Platform;
using Quill.Tests.Support;

namespace Quill.Tests.Engine;

public sealed class HttpAndDeviceTests : TestWorld
{
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact]
    public async Task GetPostAndDownloadCompleteOnTheMainThread()
    {
        var port = FreePort();
        using var server = new HttpListener();
        server.Prefixes.Add($"http://127.0.0.1:{port}/");
        server.Start();
        var serving = Task.Run(async () =>
        {
            for (var i = 0; i < 4; i++)
            {
                var ctx = await server.GetContextAsync();
                string body;
                if (ctx.Request.HttpMethod == "POST")
                {
                    using var reader = new StreamReader(ctx.Request.InputStream);
                    body = "got " + await reader.ReadToEndAsync();
                }
                else
                {
                    body = ctx.Request.Url!.AbsolutePath == "/missing" ? "" : "hello";
                    if (ctx.Request.Url!.AbsolutePath == "/missing")
                    {
                        ctx.Response.StatusCode = 404;
                    }
                }
                ctx.Response.Headers["X-Stamp"] = "42";
                // a stated length: without one the listener sends the reply in chunks, and the empty 404 reply's
                // zero-byte write goes out as a closing chunk of its own before Close sends another; the stray "0"
                // is then read as the status line of the next request on that kept-alive connection
                var bytes = Encoding.UTF8.GetBytes(body);
                ctx.Response.ContentLength64 = bytes.Length;
                await ctx.Response.OutputStream.WriteAsync(bytes);
                ctx.Response.Close();
            }
        });
        var main = Environment.CurrentManagedThreadId;
        var results = new List<(string what, HttpResponse r, int thread)>();
        var file = Path.Combine(DataFolder, "dl", "file.txt");
        HttpService.Get($"http://127.0.0.1:{port}/hi", ["X-Stamp"], r => results.Add(("get", r, Environment.CurrentManagedThreadId)));
        HttpService.PostForm($"http://127.0.0.1:{port}/post", [new("a", "draw"), new("n", "名字 & co")], r => results.Add(("post", r, Environment.CurrentManagedThreadId)));
        HttpService.Download($"http://127.0.0.1:{port}/file", file, r => results.Add(("download", r, Environment.CurrentManagedThreadId)));
        HttpService.Get($"http://127.0.0.1:{port}/missing", null, r => results.Add(("missing", r, Environment.CurrentManagedThreadId)));
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (results.Count < 4 && DateTime.UtcNow < deadline)
        {
            Host.Step();
            Thread.Sleep(2);
        }
        Assert.Equal(4, results.Count);
        Assert.All(results, r => Assert.Equal(main, r.thread));
        var get = results.Single(r => r.what == "get").r;
        Assert.True(get.IsSuccess, get.Error);
        Assert.Equal(("hello", "42"), (get.Text, get.Headers["X-Stamp"]));
        var post = results.Single(r => r.what == "post").r;
        Assert.True(post.IsSuccess, post.Error);
        Assert.Equal("got a=draw&n=%E5%90%8D%E5%AD%97+%26+co", post.Text);
        var download = results.Single(r => r.what == "download").r;
        Assert.True(download.IsSuccess, download.Error);
        Assert.Equal("hello", File.ReadAllText(file));
        var missing = results.Single(r => r.what == "missing").r;
        Assert.False(missing.IsSuccess);
        Assert.Equal(404, missing.StatusCode);
        await serving.WaitAsync(TimeSpan.FromSeconds(5));
    }

    [Fact]
    public async Task AFailedConnectionIsAFailureNotAnException()
    {
        var port = FreePort();
        var response = await HttpService.GetAsync($"http://127.0.0.1:{port}/");
        Assert.False(response.IsSuccess);
        Assert.NotNull(response.Error);
    }

    /// <summary>Answers every request itself, without a network, and remembers what it was asked.</summary>
    private sealed class CannedHandler : HttpMessageHandler
    {
        public List<string> Asked { get; } = new();

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Asked.Add(request.Method + " " + request.RequestUri);
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("canned") });
        }
    }

    [Fact]
    public async Task RequestsGoThroughTheHostsClientWhenItGivesOneAndTheSharedOneOtherwise()
    {
        var handler = new CannedHandler();
        using var client = new HttpClient(handler);
        Host.SetService(client);
        var canned = await HttpService.PostFormAsync("http://quill.invalid/v1?func=create_room", [new("n", "Ada")]);
        Assert.Equal((true, "canned"), (canned.IsSuccess, canned.Text));
        Assert.Equal(["POST http://quill.invalid/v1?func=create_room"], handler.Asked);

        Host.SetService<HttpClient>(null);
        var shared = await HttpService.GetAsync($"http://127.0.0.1:{FreePort()}/");
        Assert.False(shared.IsSuccess);
        Assert.Single(handler.Asked);
    }

    [Theory]
    [InlineData("zh_CN.UTF-8", "zh-CN")]
    [InlineData("zh_TW", "zh-TW")]
    [InlineData("en_US.UTF-8@euro", "en-US")]
    [InlineData("C", null)]
    [InlineData("POSIX", null)]
    [InlineData("", null)]
    public void PosixLocalesBecomeCultureTags(string value, string? expected) => Assert.Equal(expected, DeviceInfo.PosixLocaleToTag(value));

    [Fact]
    public void TheUniqueIdentifierIsStableAndDoesNotExposeTheMachineId()
    {
        Host.DeviceId = null;
        var first = DeviceInfo.UniqueIdentifier;
        Assert.Equal(first, DeviceInfo.UniqueIdentifier);
        Assert.False(string.IsNullOrWhiteSpace(first));
        if (File.Exists("/etc/machine-id"))
        {
            Assert.DoesNotContain(File.ReadAllText("/etc/machine-id").Trim(), first);
        }
    }

    [Fact]
    public void OnlyWebAddressesAreOpened()
    {
        var opener = new RecordingOpener(opens: true);
        Host.Opener = opener;
        Assert.True(Application.OpenURL("https://example.org/privacy"));
        Assert.False(Application.OpenURL("file:///etc/passwd"));
        Assert.False(Application.OpenURL("--help"));
        Assert.Equal(new[] { "https://example.org/privacy" }, opener.Opened);
    }
}
