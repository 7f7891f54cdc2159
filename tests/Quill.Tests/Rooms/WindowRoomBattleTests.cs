using Quill.Tests.Support;
using Xunit.Abstractions;

namespace Quill.Tests.Rooms;

/// <summary>
/// Two real game windows, each with its own data folder, meet in a room of the real backend by its number, with two
/// headless games as further friends, and race; the windows show the same results. Screenshots of every room screen go to screenshots/rooms/. Needs a display (CI runs
/// the tests under Xvfb); without one the test says so and does nothing.
/// </summary>
public sealed class WindowRoomBattleTests
{
    private static readonly string[] HostShots = ["create_room", "room", "match", "battle", "results", "room_after"];
    private static readonly string[] GuestShots = ["search_room", "room_guest", "countdown", "battle", "results"];

    private readonly ITestOutputHelper _output;

    public WindowRoomBattleTests(ITestOutputHelper output) => _output = output;

    private static string ShotsFolder(string who)
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var root = here.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        var folder = Path.Combine(root, "screenshots", "rooms", who);
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
        return Directory.CreateDirectory(folder).FullName;
    }

    private static string[] WindowOptions(string shots, string[] moments) =>
        ["--no-audio", "--size", "540x960", "--until", "script_done", "--shots-dir", shots, "--shot", string.Join(",", moments.Select(m => m + "+0.2"))];

    [Fact]
    public async Task Two_windows_and_two_headless_friends_meet_in_a_room_by_its_number_race_and_show_the_same_results()
    {
        if (TestWindow.Unavailable(_output))
        {
            return;
        }
        await using var server = LoopbackServer.Start();
        var shared = Directory.CreateTempSubdirectory("quill-room-windows-").FullName;
        var hostShots = ShotsFolder("host");
        var guestShots = ShotsFolder("guest");
        using var host = new RoomGame("window_host.txt", shared, server.Host, WindowOptions(hostShots, HostShots));
        using var guest = new RoomGame("window_guest.txt", shared, server.Host, WindowOptions(guestShots, GuestShots));
        using var friend2 = new RoomGame("room_friend2.txt", shared, server.Host, "--headless");
        using var friend3 = new RoomGame("room_friend3.txt", shared, server.Host, "--headless");
        try
        {
            var results = await Task.WhenAll(host.Done, guest.Done, friend2.Done, friend3.Done);
            foreach (var (exit, output) in results)
            {
                _output.WriteLine(output);
                Assert.True(exit == 0 && output.Contains("script: ok"), output);
            }
            var h = RoomGame.Battle.Read(Path.Combine(shared, "host.json"));
            var g = RoomGame.Battle.Read(Path.Combine(shared, "guest.json"));
            Assert.Equal(h.sent, g.ReceivedFrom(h.user_id));
            Assert.Equal(g.sent, h.ReceivedFrom(g.user_id));
            Assert.Equal(h.players.OrderBy(p => p.id).Select(p => (p.id, p.name, p.score)), g.players.OrderBy(p => p.id).Select(p => (p.id, p.name, p.score)));
            Assert.Equal(["Friend2", "Friend3", "Guest", "Host"], h.players.Select(p => p.name).Order());
            foreach (var (folder, moments) in new[] { (hostShots, HostShots), (guestShots, GuestShots) })
            {
                var pictures = Directory.GetFiles(folder, "*.png").Select(Path.GetFileNameWithoutExtension).ToList();
                Assert.All(moments, m => Assert.Contains(pictures, p => p!.Contains(m, StringComparison.Ordinal)));
            }
        }
        finally
        {
            Directory.Delete(shared, recursive: true);
        }
    }
}
