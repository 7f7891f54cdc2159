using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Quill.Engine.Tasks;
using Quill.Engine.UI;
using Quill.Monetisation;
using Quill.Profile;
using Quill.Server;
using Quill.Services;

namespace Quill.Tests.Monetisation;

/// <summary>Promotion videos from the real backend on loopback: MD5-checked downloads, the cache, and decoding with ffmpeg.</summary>
public sealed class PromotionVideoTests : TestWorld
{
    private readonly string _server_data = Directory.CreateTempSubdirectory("quill-videos-").FullName;

    public PromotionVideoTests()
    {
        UserInfo.Instance.LoadAllInfo(QuillUserData.Instance, UserAttrib.IsPassExame);
        VideoPlayerConfig.Use(new VideoPlayerConfig());
    }

    public override void Dispose()
    {
        VideoPlayerConfig.Use(null);
        base.Dispose();
        Directory.Delete(_server_data, recursive: true);
    }

    /// <summary>A one-second test picture encoded by ffmpeg.</summary>
    private static void MakeClip(string path)
    {
        var info = new ProcessStartInfo(VideoDecoder.FindDecoder() ?? throw new InvalidOperationException("ffmpeg is needed (scripts/setup.sh installs it)"))
        {
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "-loglevel", "error", "-y", "-f", "lavfi", "-i", "testsrc=size=64x48:rate=10", "-t", "1", "-pix_fmt", "yuv420p", path })
        {
            info.ArgumentList.Add(a);
        }
        using var p = Process.Start(info)!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    private async Task<BackendServer> StartServer()
    {
        var videos = Path.Combine(_server_data, "videos");
        Directory.CreateDirectory(videos);
        MakeClip(Path.Combine(videos, "good.mp4"));
        File.Copy(Path.Combine(videos, "good.mp4"), Path.Combine(videos, "bad.mp4"));
        File.Copy(Path.Combine(videos, "good.mp4"), Path.Combine(videos, "upper.mp4"));
        var md5 = VideoPlayerDownloader.GetMD5Hash(Path.Combine(videos, "good.mp4"));
        File.WriteAllText(Path.Combine(videos, "manifest.json"), $$"""
            { "arr": [
              { "name": "good", "url": "good.mp4", "md5": "{{md5}}", "en": "Good", "priority": 1 },
              { "name": "bad", "url": "bad.mp4", "md5": "{{new string('0', 32)}}", "en": "Bad", "priority": 1 },
              { "name": "upper", "url": "upper.mp4", "md5": "{{md5.ToUpperInvariant()}}", "en": "Upper", "priority": 1 }
            ] }
            """);
        return await BackendServer.StartAsync(new BackendOptions { DataDirectory = _server_data, LobbyPort = 0, RelayPort = 0, LogToConsole = false });
    }

    private void Download(string url)
    {
        var task = FrameTasks.Run(() => VideoPlayerDownloader.BeginDownload(url, null));
        var clock = Stopwatch.StartNew();
        while (!task.IsCompleted && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            Host.Step();
            Thread.Sleep(1);
        }
        Assert.True(task.IsCompleted, "the downloads did not finish");
        task.GetAwaiter().GetResult();
    }

    [Fact]
    public async Task OnlyFilesWithTheManifestsMd5AreKeptAndOfferedAndTheyAreNotFetchedAgain()
    {
        await using var server = await StartServer();
        var manifest = new Uri(server.LobbyUri, "v1/videos/manifest.json").AbsoluteUri;
        Download(manifest);
        var cache = VideoPlayerDownloader.CacheFolder;
        Assert.True(File.Exists(Path.Combine(cache, "good.mp4")));
        // a wrong MD5 deletes the file; an upper-case one does not match the lower-case digest either
        Assert.False(File.Exists(Path.Combine(cache, "bad.mp4")));
        Assert.False(File.Exists(Path.Combine(cache, "upper.mp4")));
        var config = VideoPlayerConfig.GetInstance();
        Assert.True(config.Contains("good"));
        Assert.False(config.Contains("bad"));
        Assert.False(config.Contains("upper"));
        Assert.Empty(Directory.GetFiles(cache, "*.part"));

        // the next launch: the good file is found in the cache; the deleted one is fetched (and refused) again
        NextRun();
        UserInfo.Instance.LoadAllInfo(QuillUserData.Instance, UserAttrib.IsPassExame);
        VideoPlayerConfig.Use(new VideoPlayerConfig());
        Download(manifest);
        Assert.Contains(Logged, l => l.message.StartsWith("exist video " + Path.Combine(cache, "good.mp4"), StringComparison.Ordinal));
        Assert.True(VideoPlayerConfig.GetInstance().Contains("good"));
    }

    [Fact]
    public async Task TheSharedLinkOpensAPageThatTellsHowToJoinThisBackend()
    {
        await using var server = await StartServer();
        using var http = new HttpClient();
        var page = await http.GetStringAsync(server.LobbyUri);
        Assert.Contains("--backend " + server.LobbyUri.GetLeftPart(UriPartial.Authority), page);
    }

    [Fact]
    public async Task ADownloadThatBreaksOffLeavesNothingBehind()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var serve = Task.Run(async () =>
        {
            for (var i = 0; i < 2; i++)
            {
                using var client = await listener.AcceptTcpClientAsync();
                var stream = client.GetStream();
                var buffer = new byte[4096];
                var request = Encoding.ASCII.GetString(buffer, 0, await stream.ReadAsync(buffer));
                var body = request.Contains("manifest", StringComparison.Ordinal)
                    ? Encoding.UTF8.GetBytes("""{ "arr": [ { "name": "cut", "url": "cut.mp4", "md5": "00000000000000000000000000000000" } ] }""")
                    : new byte[100];
                var length = request.Contains("manifest", StringComparison.Ordinal) ? body.Length : 100_000;
                await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n"));
                await stream.WriteAsync(body);
            }
        });
        Download($"http://127.0.0.1:{port}/manifest.json");
        await serve;
        var cache = VideoPlayerDownloader.CacheFolder;
        Assert.False(File.Exists(Path.Combine(cache, "cut.mp4")));
        Assert.False(File.Exists(Path.Combine(cache, "cut.mp4.part")));
        Assert.False(VideoPlayerConfig.GetInstance().Contains("cut"));
    }

    [Theory]
    [InlineData("http://h/v/clip.mp4", "clip.mp4")]
    [InlineData("http://h/v/a%20b.mp4", "a b.mp4")]
    [InlineData("http://h/v/..%2F..%2Fprofile", null)]
    [InlineData("http://h/v/", null)]
    [InlineData("http://h/v/x.mp4.part", null)]
    public void TheCacheNameIsThePlainLastSegment(string url, string? name) => Assert.Equal(name, VideoPlayerDownloader.FileNameOf(new Uri(url)));

    [Fact]
    public void ADecodedVideoReachesItsTextureAndAFileThatIsNoVideoFails()
    {
        var clip = Path.Combine(DataFolder, "clip.mp4");
        MakeClip(clip);
        using var player = new VideoPlayer();
        var prepared = false;
        player.Prepared += () => prepared = true;
        Assert.True(player.Play(clip));
        var clock = Stopwatch.StartNew();
        while (player.FramesShown < 20 && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(10);
            player.Tick(1f / 15);
        }
        Assert.True(prepared);
        Assert.True(player.FramesShown >= 20, "the video loops past its 10 frames");
        Assert.Contains(player.Texture.Pixels, b => b != 0);

        var junk = Path.Combine(DataFolder, "junk.mp4");
        File.WriteAllBytes(junk, new byte[5000]);
        Assert.True(player.Play(junk));
        clock.Restart();
        while (player.IsPlaying && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(10);
            player.Tick(0.05f);
        }
        Assert.False(player.IsPlaying);
        Assert.StartsWith("the video could not be decoded", player.LastFailure);
    }

    [Fact]
    public void WithoutADecoderTheSlotHidesAndTheLogSaysWhy()
    {
        var previous = Environment.GetEnvironmentVariable("QUILL_FFMPEG");
        Environment.SetEnvironmentVariable("QUILL_FFMPEG", Path.Combine(DataFolder, "no-ffmpeg"));
        try
        {
            UserInfo.Instance.SetInt(UserAttrib.IsPassExame, 1);
            var clip = Path.Combine(DataFolder, "clip.mp4");
            File.WriteAllBytes(clip, new byte[10]);
            VideoPlayerConfig.GetInstance().AddConfig(clip, new DownloadItem { name = "x", md5 = "", appstore_url = "" });
            UIRoot.EnsureCanvases();
            var slot = new Quill.Engine.Scene.SceneObject("slot").AddComponent<VideoAdUIItem>();
            VideoPlayerController.Instance.Play(slot);
            Assert.False(slot.GameObject.ActiveSelf);
            Assert.Contains(Errors, e => e.Contains("no video decoder", StringComparison.Ordinal));
        }
        finally
        {
            Environment.SetEnvironmentVariable("QUILL_FFMPEG", previous);
        }
    }
}
