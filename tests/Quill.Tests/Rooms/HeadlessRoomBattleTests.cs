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

    [Fact]
    public async Task Strokes_drawn_on_one_device_arrive_complete_and_in_order_on_the_others_and_the_results_agree()
    {
        await using var server = LoopbackServer.Start();
        using var proxy = new LossyRelayProxy(server.Server.RelayEndPoint, 0.2, 99);
        server.Server.Services.GetRequiredService<RelayDirectory>().Local = new RelayNode("127.0.0.1", proxy.EndPoint.Port);
        var shared = Directory.CreateTempSubdirectory("quill-room-battle-").FullName;
        var games = new[] { "room_host.txt", "room_guest.txt", "room_leaver.txt" }.Select(s => new RoomGame(s, shared, server.Host, "--headless")).ToList();
        try
        {
            var results = await Task.WhenAll(games.Select(g => g.Done));
            for (var i = 0; i < results.Length; i++)
            {
                _output.WriteLine($"--- game {i}\n{results[i].output}");
                Assert.True(results[i].exit == 0, $"game {i} failed:\n{results[i].output}");
            }
            var host = RoomGame.Battle.Read(Path.Combine(shared, "host.json"));
            var guest = RoomGame.Battle.Read(Path.Combine(shared, "guest.json"));

            // every package one device sent reached the other, complete and in order
            Assert.Equal(host.sent, guest.ReceivedFrom(host.user_id));
            Assert.Equal(guest.sent, host.ReceivedFrom(guest.user_id));
            Assert.Contains(host.sent, p => DrawInfo.GenFromBytes(Convert.FromHexString(p)) is { action: DrawInfo.Stroke, points.Length: > 2 });
            Assert.Contains(host.sent, p => DrawInfo.GenFromBytes(Convert.FromHexString(p)).action >= DrawInfo.Recognised);

            // the friend who left is marked so on both, and both show the same scores for everyone
            var leaver = host.players.Single(p => p.id != host.user_id && p.id != guest.user_id);
            Assert.True(leaver.left, "the host does not show the friend who left");
            Assert.True(guest.players.Single(p => p.id == leaver.id).left, "the guest does not show the friend who left");
            Assert.Equal(host.players.OrderBy(p => p.id).Select(p => (p.id, p.score)), guest.players.OrderBy(p => p.id).Select(p => (p.id, p.score)));
            Assert.True(host.players.Sum(p => p.score) > 0, "nobody scored");
            Assert.True(proxy.Dropped > 0, "no datagram was lost");
            _output.WriteLine($"relay proxy: {proxy.Carried} datagrams carried, {proxy.Dropped} lost");
        }
        finally
        {
            games.ForEach(g => g.Dispose());
            foreach (var log in Directory.GetFiles(shared, "quill.log", SearchOption.AllDirectories))
            {
                _output.WriteLine($"--- {log}\n{File.ReadAllText(log)}");
            }
            Directory.Delete(shared, recursive: true);
        }
    }
}
