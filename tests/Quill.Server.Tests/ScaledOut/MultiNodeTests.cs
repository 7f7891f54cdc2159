namespace Quill.Server.Tests.ScaledOut;

/// <summary>
/// Several backend processes on one PostgreSQL and one Redis: any lobby node answers for any room, joins through
/// different nodes respect the room's size, and battles go to live relays.
/// </summary>
public sealed class MultiNodeTests : IAsyncLifetime
{
    private readonly string _prefix = ExternalServers.NewRedisPrefix();
    private readonly List<ServerProcess> _nodes = new();
    private string _postgres = "";
    private string _schema = "";

    public async Task InitializeAsync() => (_postgres, _schema) = await ExternalServers.NewPostgresSchemaAsync();

    public async Task DisposeAsync()
    {
        foreach (var n in _nodes)
        {
            await n.DisposeAsync();
        }
        await ExternalServers.DropPostgresSchemaAsync(_schema);
    }

    private async Task<ServerProcess[]> Start(params (string role, string[] options)[] nodes)
    {
        var started = await Task.WhenAll(nodes.Select(n => ServerProcess.StartAsync(n.role, _postgres, ExternalServers.Redis, _prefix, n.options)));
        _nodes.AddRange(started);
        return started;
    }

    [Fact]
    public async Task Two_players_meet_through_different_lobby_nodes_and_race_over_a_relay_node()
    {
        var nodes = await Start(("lobby", []), ("lobby", []), ("relay", []));
        var (first, second, relay) = (nodes[0], nodes[1], nodes[2]);
        var a = new LobbyClient(first, "Ann");
        var b = new LobbyClient(second, "Bob");
        var room = (await a.Create()).room_id;
        Assert.Equal(2, (await b.Join(room)).other!.Length);
        // Any node answers for any room.
        Assert.Equal(["Ann", "Bob"], (await new LobbyClient(second, "Ann") { UserId = a.UserId }.QueryRoom(room)).other!.Select(p => p.name));

        var started = await TwoPlayers.StartBattle(a, b);
        Assert.Equal(relay.RelayEndPoint!.Port, started.port);
        TwoPlayers.Exchange(a, b, started);
    }

    [Fact]
    public async Task Seven_players_joining_at_once_through_two_nodes_leave_six_in_the_room()
    {
        var nodes = await Start(("lobby", []), ("lobby", []));
        var host = new LobbyClient(nodes[0], "Host");
        var room = (await host.Create()).room_id;
        var joiners = Enumerable.Range(0, 7).Select(i => new LobbyClient(nodes[i % 2], "P" + i)).ToArray();
        var replies = await Task.WhenAll(joiners.Select(j => j.Join(room)));
        Assert.Equal(5, replies.Count(r => r.room_id == room));
        Assert.Equal(2, replies.Count(r => r.room_id == 0));
        var seen = await host.Query();
        Assert.Equal(6, seen.other!.Length);
        Assert.Equal(seen.other.Select(p => p.user_id).Distinct().Count(), seen.other.Length);
        Assert.Equal(6, (await new LobbyClient(nodes[1], "Host") { UserId = host.UserId }.QueryRoom(room)).other!.Length);
    }

    [Fact]
    public async Task Battles_go_to_the_least_loaded_relay_and_never_to_one_that_died()
    {
        var lifetime = new[] { "--relay-lifetime", "2" };
        var nodes = await Start(("lobby", []), ("relay", lifetime), ("relay", lifetime));
        var lobby = nodes[0];
        var relays = nodes[1..];

        async Task<(LobbyClient, LobbyClient, RoomInfo)> NewBattle(string tag)
        {
            var a = new LobbyClient(lobby, tag + "a");
            var b = new LobbyClient(lobby, tag + "b");
            await b.Join((await a.Create()).room_id);
            return (a, b, await TwoPlayers.StartBattle(a, b));
        }

        var (a1, b1, one) = await NewBattle("one");
        TwoPlayers.Exchange(a1, b1, one);
        var busy = relays.Single(r => r.RelayEndPoint!.Port == one.port);
        var idle = relays.Single(r => r != busy);
        // Once the busy relay has announced its battle, the next battle goes to the idle one.
        await Task.Delay(TimeSpan.FromSeconds(1.5));
        var (_, _, two) = await NewBattle("two");
        Assert.Equal(idle.RelayEndPoint!.Port, two.port);

        idle.Kill();
        await Task.Delay(TimeSpan.FromSeconds(3));
        for (var i = 0; i < 3; i++)
        {
            var (a, b, next) = await NewBattle("after" + i);
            Assert.Equal(busy.RelayEndPoint!.Port, next.port);
            if (i == 0)
            {
                TwoPlayers.Exchange(a, b, next);
            }
        }
    }
}
