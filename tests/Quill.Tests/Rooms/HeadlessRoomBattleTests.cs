using System.Diagnostics;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Quill.Rooms;
using Quill.Server.Lobby;
using Quill.Server.Storage;
using Xunit.Abstractions;

namespace Quill.Tests.Rooms;

/// <summary>
/// Three headless games, each its own process with its own data folder, meet in a room of the real backend and race
/// while a fifth of the relay's datagrams are lost both ways; one of them leaves five seconds into the race.
/// </summary>
public sealed class HeadlessRoomBattleTests
{
    private readonly ITestOutputHelper _output;

    public HeadlessRoomBattleTests(ITestOutputHelper output) => _output = output;

    private static string DesktopDll()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var root = here.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        var dll = Path.Combine(root, "src", "Quill.Desktop", "bin", here.Parent.Name, here.Name, "Quill.Desktop.dll");
        Assert.True(File.Exists(dll), "build the solution first (Quill.Desktop is missing)");
        return dll;
    }

    private static string Script(string name) => Path.Combine(AppContext.BaseDirectory, "Rooms", "Scripts", name);

    [Fact]
    public async Task Strokes_drawn_on_one_device_arrive_complete_and_in_order_on_the_others_and_the_results_agree()
    {
        await using var server = LoopbackServer.Start();
        using var proxy = new LossyRelayProxy(server.Server.RelayEndPoint, 0.2, 99);
        server.Server.Services.GetRequiredService<RelayDirectory>().Local = new RelayNode("127.0.0.1", proxy.EndPoint.Port);
        var shared = Directory.CreateTempSubdirectory("quill-room-battle-").FullName;
        var games = new[] { "room_host.txt", "room_guest.txt", "room_leaver.txt" }.Select(s => Start(s, shared, server.Host)).ToList();
        try
        {
            var results = await Task.WhenAll(games.Select(g => g.done));
            for (var i = 0; i < results.Length; i++)
            {
                _output.WriteLine($"--- game {i}\n{results[i].output}");
                Assert.True(results[i].exit == 0, $"game {i} failed:\n{results[i].output}");
            }
            var host = Read(Path.Combine(shared, "host.json"));
            var guest = Read(Path.Combine(shared, "guest.json"));

            // every package one device sent reached the other, complete and in order
            Assert.Equal(host.sent, guest.received.Where(p => UserOf(p) == host.user_id));
            Assert.Equal(guest.sent, host.received.Where(p => UserOf(p) == guest.user_id));
            Assert.Contains(host.sent, p => DrawInfo.GenFromBytes(Convert.FromHexString(p)) is { action: DrawInfo.Stroke, points.Length: > 2 });
            Assert.Contains(host.sent, p => DrawInfo.GenFromBytes(Convert.FromHexString(p)).action >= DrawInfo.Recognised);

            // the friend who left is marked so on both, and both show the same scores for everyone
            var leaver = host.players.Single(p => p.id != host.user_id && p.id != guest.user_id);
            Assert.True(leaver.left);
            Assert.True(guest.players.Single(p => p.id == leaver.id).left);
            Assert.Equal(host.players.OrderBy(p => p.id).Select(p => (p.id, p.score)), guest.players.OrderBy(p => p.id).Select(p => (p.id, p.score)));
            Assert.True(host.players.Single(p => p.id == host.user_id).score > 0);
            Assert.True(proxy.Dropped > 0);
            _output.WriteLine($"relay proxy: {proxy.Carried} datagrams carried, {proxy.Dropped} lost");
        }
        finally
        {
            foreach (var g in games)
            {
                if (!g.process.HasExited)
                {
                    g.process.Kill(entireProcessTree: true);
                }
                g.process.Dispose();
            }
            Directory.Delete(shared, recursive: true);
        }
    }

    private static int UserOf(string hex) => BitConverter.ToInt32(Convert.FromHexString(hex[..8]));

    private static (Process process, Task<(int exit, string output)> done) Start(string script, string shared, string backend)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = shared };
        info.ArgumentList.Add(DesktopDll());
        info.ArgumentList.Add("--headless");
        info.ArgumentList.Add("--script");
        info.ArgumentList.Add(Script(script));
        info.Environment["QUILL_DATA_DIR"] = Directory.CreateDirectory(Path.Combine(shared, Path.GetFileNameWithoutExtension(script))).FullName;
        info.Environment["QUILL_BACKEND_HOST"] = backend;
        info.Environment["QUILL_LANGUAGE"] = "en";
        var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        async Task<(int, string)> Wait()
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(3));
            try
            {
                await process.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                return (-1, "timed out\n" + await stdout + await stderr);
            }
            return (process.ExitCode, await stdout + await stderr);
        }
        return (process, Wait());
    }

    private sealed record Player(int id, string name, int score, bool left);

    private sealed record Battle(int user_id, string[] sent, string[] received, Player[] players);

    private static Battle Read(string path) => JsonSerializer.Deserialize<Battle>(File.ReadAllText(path))!;
}
