using Quill.Server.Hosting;

namespace Quill.Server.Tests;

/// <summary>
/// The server program in a process of its own on its embedded store, as an operator starts it: by default the build
/// beside the tests; the release check sets QUILL_TEST_SERVER_PROGRAM to the quill-server of an unpacked release
/// archive and runs these against it.
/// </summary>
public sealed class ServerProgramTests : IAsyncLifetime
{
    private readonly string _data = TestServer.NewDataDirectory();

    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync()
    {
        Directory.Delete(_data, recursive: true);
        return Task.CompletedTask;
    }

    [Fact]
    public async Task It_prints_the_version_it_was_built_with()
    {
        using var process = System.Diagnostics.Process.Start(ServerProcess.ProgramStart(["--version"]))!;
        var output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync(new CancellationTokenSource(TimeSpan.FromSeconds(30)).Token);
        Assert.Equal(0, process.ExitCode);
        Assert.Equal("Quill server " + ServerVersion.Text, output.Trim());
        Assert.Matches(@"^\d+\.\d+\.\d+ \([0-9a-f]{12}\)$", ServerVersion.Text);
    }

    [Fact]
    public async Task Two_players_meet_in_a_room_and_their_strokes_cross_the_same_process_relay()
    {
        await using var server = await ServerProcess.StartEmbeddedAsync(_data);
        var a = new LobbyClient(server, "Ann");
        var b = new LobbyClient(server, "Bob");
        var room = (await a.Create()).room_id;
        Assert.Equal(2, (await b.Join(room)).other!.Length);
        var started = await TwoPlayers.StartBattle(a, b);
        Assert.Equal(server.RelayEndPoint!.Port, started.port);
        TwoPlayers.Exchange(a, b, started);

        Assert.Equal("ok", await server.Http!.GetStringAsync("/health"));
        Assert.Contains($"\"version\":\"{ServerVersion.Text}\"", await server.Http.GetStringAsync("/metrics"));
    }

    [Fact]
    public async Task Scores_survive_the_process_being_killed_and_started_again_on_the_same_data()
    {
        await using (var first = await ServerProcess.StartEmbeddedAsync(_data))
        {
            var (status, _) = await first.PostAsync("/v1/score", ("a", "draw"), ("m", "time"), ("n", "Ann"), ("s", "120301"),
                ("v", "100"), ("param", "0"), ("paramStr", ""));
            Assert.Equal(System.Net.HttpStatusCode.OK, status);
            first.Kill();
        }
        await using var second = await ServerProcess.StartEmbeddedAsync(_data);
        var (_, boards) = await second.PostAsync("/v1/rank", ("a", "draw"));
        Assert.Contains("\"n\":\"Ann\",\"s\":120301", boards);
    }
}
