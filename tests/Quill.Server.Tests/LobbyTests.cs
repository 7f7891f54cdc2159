using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Quill.Server.Lobby;
using Quill.Server.Storage;

namespace Quill.Server.Tests;

public sealed class LobbyTests : IAsyncLifetime
{
    private TestServer _server = null!;

    // The tests sweep by hand after moving the clock: a sweep on the real clock in between would take their count.
    public async Task InitializeAsync() => _server = await TestServer.StartAsync(o => o.SweepInterval = TimeSpan.Zero);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private LobbyClient Client(string name, int pen = 1, int level = 3) => new(_server, name, pen, level);

    private Task<int> Sweep() => _server.Server.Services.GetRequiredService<LobbyService>().SweepAsync();

    private IRoomStore Rooms => _server.Server.Services.GetRequiredService<IRoomStore>();

    [Fact]
    public async Task Create_gives_a_new_device_a_random_user_id_and_a_room_it_is_alone_in()
    {
        var ann = Client("Ann", pen: 4, level: 12);
        var info = await ann.Create();

        Assert.InRange(info.room_id, LobbyService.MinRoomNumber, LobbyService.MaxRoomNumber);
        Assert.InRange(info.user_id, 1, int.MaxValue);
        var p = Assert.Single(info.other!);
        Assert.Equal(("Ann", info.user_id, 4, 12, 0), (p.name, p.user_id, p.pen, p.level, p.status));
        Assert.Equal((0, 0, false), (info.index, info.start_ms, info.isTest));

        // The id is kept by the device from then on; an id this backend never issued is replaced by a new one.
        var again = await ann.Quit();
        Assert.Equal((info.user_id, 0), (again.user_id, again.room_id));
        Assert.Equal(info.user_id, (await ann.Create()).user_id);
        var stranger = Client("Eve");
        stranger.UserId = 12345;
        Assert.NotEqual(12345, (await stranger.Create()).user_id);

        var ids = new HashSet<int>();
        for (var i = 0; i < 8; i++)
        {
            ids.Add((await Client("P" + i).Create()).user_id);
        }
        Assert.Equal(8, ids.Count);
        Assert.False(ids.Order().Zip(ids.Order().Skip(1)).All(pair => pair.Second - pair.First == 1), "user ids are a counter");
    }

    [Fact]
    public async Task Join_adds_players_in_order_up_to_six_and_refuses_unknown_and_full_rooms_with_room_0()
    {
        var host = Client("Host");
        var room = (await host.Create()).room_id;
        var guests = Enumerable.Range(1, 5).Select(i => Client("G" + i, pen: i, level: i)).ToList();
        foreach (var g in guests)
        {
            var joined = await g.Join(room);
            Assert.Equal(room, joined.room_id);
            Assert.Equal("", joined.error);
        }
        var state = await host.Query();
        Assert.Equal(["Host", "G1", "G2", "G3", "G4", "G5"], state.other!.Select(p => p.name));
        Assert.Equal(guests[2].UserId, state.other![3].user_id);

        var seventh = Client("Late");
        var refused = await seventh.Join(room);
        Assert.Equal(0, refused.room_id);
        Assert.Empty(refused.other!);
        Assert.NotEqual(0, refused.user_id);
        Assert.Equal("room_full", refused.error);

        // the game tells the player which of the two it was
        var lost = await Client("Lost").Join(room == LobbyService.MaxRoomNumber ? room - 1 : room + 1);
        Assert.Equal(0, lost.room_id);
        Assert.Equal("no_room", lost.error);

        // Joining again (a reply that was lost) does not make a second entry.
        Assert.Equal(6, (await guests[0].Join(room)).other!.Length);
    }

    [Fact]
    public async Task A_battle_starts_when_everyone_is_ready_and_ends_when_everyone_came_back()
    {
        var a = Client("A");
        var b = Client("B");
        var room = (await a.Create()).room_id;
        await b.Join(room);

        var one = await a.Ready(true, 0);
        Assert.Equal([1, 0], one.other!.Select(p => p.status));
        Assert.Equal(0, one.index);

        var started = await b.Ready(true, 0);
        Assert.All(started.other!, p => Assert.Equal(2, p.status));
        Assert.Equal(1, started.index);
        Assert.Equal("127.0.0.1", started.ip);
        Assert.Equal(_server.Server.RelayEndPoint.Port, started.port);

        _server.Time.Advance(TimeSpan.FromMilliseconds(1200));
        var polled = await a.Query();
        Assert.Equal(1200, polled.start_ms);
        var battle = await Rooms.GetBattleAsync(room * 100 + 1);
        Assert.NotNull(battle);
        Assert.Equal([a.UserId, b.UserId], battle.UserIds.ToArray());

        // A device still behind the battle (index 0) stays in it; one that caught up leaves it.
        Assert.Equal(2, (await a.Ready(false, 0)).other![0].status);
        var back = await a.Ready(false, 1);
        Assert.Equal([0, 2], back.other!.Select(p => p.status));
        Assert.NotNull(await Rooms.GetBattleAsync(room * 100 + 1));
        await b.Ready(true, 1);
        Assert.Null(await Rooms.GetBattleAsync(room * 100 + 1));

        await a.Ready(true, 1);
        var second = await b.Query();
        Assert.Equal(2, second.index);
        Assert.NotNull(await Rooms.GetBattleAsync(room * 100 + 2));
    }

    [Fact]
    public async Task Every_call_is_checked_against_the_room_the_caller_is_in()
    {
        var a = Client("A");
        var b = Client("B");
        var mallory = Client("M");
        var room = (await a.Create()).room_id;
        await b.Join(room);
        var other = (await mallory.Create()).room_id;

        Assert.Equal(0, (await mallory.QueryRoom(room)).room_id);
        var readyElsewhere = await mallory.Call("ready_room", ("user_id", mallory.UserId.ToString()), ("room_id", room.ToString()), ("is_ready", "1"), ("index", "0"));
        Assert.Equal(0, readyElsewhere.room_id);
        var quitElsewhere = await mallory.Call("quit_room", ("user_id", mallory.UserId.ToString()), ("room_id", room.ToString()));
        Assert.Equal(0, quitElsewhere.room_id);
        // Someone else's id in someone else's room: only that id's holder knows it, and the room still answers for them.
        Assert.Equal(2, (await a.Query()).other!.Length);
        Assert.All((await a.Query()).other!, p => Assert.Equal(0, p.status));
        Assert.Equal(other, (await mallory.QueryRoom(other)).room_id);
    }

    [Fact]
    public async Task Quit_leaves_the_room_and_the_last_one_out_closes_it()
    {
        var a = Client("A");
        var b = Client("B");
        var room = (await a.Create()).room_id;
        await b.Join(room);

        var left = await a.Quit();
        Assert.Equal(0, left.room_id);
        Assert.Empty(left.other!);
        Assert.Equal(["B"], (await b.Query()).other!.Select(p => p.name));

        await b.Quit();
        Assert.Null(await Rooms.GetRoomAsync(room));
        Assert.Equal(0, (await Client("C").Join(room)).room_id);
    }

    [Fact]
    public async Task Making_or_joining_another_room_leaves_the_previous_one()
    {
        var a = Client("A");
        var b = Client("B");
        var first = (await a.Create()).room_id;
        await b.Join(first);
        var second = (await a.Create()).room_id;
        Assert.NotEqual(first, second);
        Assert.Equal(["B"], (await b.QueryRoom(first)).other!.Select(p => p.name));
        await b.Join(second);
        Assert.Null(await Rooms.GetRoomAsync(first));
    }

    [Fact]
    public async Task Silent_players_leave_after_the_timeout_and_empty_rooms_are_forgotten()
    {
        var a = Client("A");
        var b = Client("B");
        var room = (await a.Create()).room_id;
        await b.Join(room);

        _server.Time.Advance(TimeSpan.FromSeconds(20));
        await a.Query();
        _server.Time.Advance(TimeSpan.FromSeconds(15));
        Assert.Equal(1, await Sweep());
        Assert.Equal(["A"], (await a.Query()).other!.Select(p => p.name));
        Assert.Equal(0, (await b.QueryRoom(room)).room_id);

        _server.Time.Advance(TimeSpan.FromSeconds(31));
        Assert.Equal(1, await Sweep());
        Assert.Null(await Rooms.GetRoomAsync(room));
    }

    [Fact]
    public async Task A_running_lobby_sweeps_silent_players_out_by_itself()
    {
        await using var server = await TestServer.StartAsync();
        var a = new LobbyClient(server, "A", 1, 3);
        var b = new LobbyClient(server, "B", 1, 3);
        var room = (await a.Create()).room_id;
        await b.Join(room);

        server.Time.Advance(TimeSpan.FromSeconds(20));
        await a.Query();
        server.Time.Advance(TimeSpan.FromSeconds(15));
        var waited = System.Diagnostics.Stopwatch.StartNew();
        string[] names;
        do
        {
            await Task.Delay(100);
            names = (await a.QueryRoom(room)).other!.Select(p => p.name).ToArray();
        }
        while (names.Length > 1 && waited.Elapsed < TimeSpan.FromSeconds(15));
        Assert.Equal(["A"], names);
    }

    [Fact]
    public async Task Players_of_a_running_battle_get_the_longer_battle_timeout()
    {
        var a = Client("A");
        var b = Client("B");
        var room = (await a.Create()).room_id;
        await b.Join(room);
        await a.Ready(true, 0);
        await b.Ready(true, 0);

        _server.Time.Advance(TimeSpan.FromMinutes(2));
        Assert.Equal(0, await Sweep());
        Assert.Equal(2, (await a.Query()).other!.Length);

        _server.Time.Advance(TimeSpan.FromMinutes(4));
        await a.Query();
        Assert.Equal(1, await Sweep());
        var alone = await a.Ready(false, 1);
        Assert.Single(alone.other!);
        Assert.Null(await Rooms.GetBattleAsync(room * 100 + 1));
    }

    public static TheoryData<string, string, string> BadForms => new()
    {
        { "create_room", "name=A&pen=1&level=1", "user_id" },
        { "create_room", "user_id=x&name=A&pen=1&level=1", "user_id" },
        { "create_room", "user_id=-5&name=A&pen=1&level=1", "user_id" },
        { "create_room", "user_id=0&name=A&pen=100&level=1", "pen" },
        { "create_room", "user_id=0&name=" + new string('n', 40) + "&pen=1&level=1", "name" },
        { "create_room", "user_id=0&name=%01bell&pen=1&level=1", "name" },
        { "create_room", "user_id=0&name=A&name=B&pen=1&level=1", "name" },
        { "join_room", "user_id=0&room_id=99999999999&name=A&pen=1&level=1", "room_id" },
        { "ready_room", "user_id=1&room_id=1&is_ready=2&index=0", "is_ready" },
        { "ready_room", "user_id=1&room_id=1&is_ready=1", "index" },
        { "query_room_info", "user_id=1", "room_id" },
    };

    [Theory]
    [MemberData(nameof(BadForms))]
    public async Task Bad_fields_are_answered_400_naming_the_field(string func, string body, string field)
    {
        using var content = new StringContent(body, System.Text.Encoding.UTF8, "application/x-www-form-urlencoded");
        using var response = await _server.Http.PostAsync("/v1?func=" + func, content);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains($"\"{field}\"", await response.Content.ReadAsStringAsync());
        Assert.Equal(0, await Rooms.CountRoomsAsync());
    }

    [Fact]
    public async Task Unknown_functions_oversized_bodies_and_non_forms_are_refused()
    {
        Assert.Equal(HttpStatusCode.NotFound, (await _server.PostAsync("/v1?func=drop_tables", ("user_id", "1"))).status);
        Assert.Equal(HttpStatusCode.NotFound, (await _server.PostAsync("/v1", ("user_id", "1"))).status);
        var big = await _server.PostAsync("/v1?func=create_room", ("user_id", "0"), ("name", "A"), ("pen", "1"), ("level", "1"), ("pad", new string('x', 40_000)));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, big.status);
        using var json = new StringContent("{\"user_id\":0}", System.Text.Encoding.UTF8, "application/json");
        Assert.Equal(HttpStatusCode.BadRequest, (await _server.Http.PostAsync("/v1?func=create_room", json)).StatusCode);
    }

    [Fact]
    public async Task Names_come_back_as_the_text_they_were()
    {
        var tricky = "<b>'; DROP TABLE users;--\"</b>";
        var info = await Client(tricky).Create();
        Assert.Equal(tricky, info.other![0].name);
        Assert.Equal("小明", (await Client("小明").Create()).other![0].name);
    }
}

public sealed class LimitTests
{
    [Fact]
    public async Task A_client_address_over_its_request_limit_is_answered_429_and_health_is_not_limited()
    {
        await using var server = await TestServer.StartAsync(o => o.RequestsPerMinute = 5);
        var client = new LobbyClient(server, "A");
        var room = (await client.Create()).room_id;
        for (var i = 0; i < 4; i++)
        {
            await client.Query();
        }
        var (status, _) = await server.PostAsync("/v1?func=query_room_info", ("user_id", client.UserId.ToString()), ("room_id", room.ToString()));
        Assert.Equal(HttpStatusCode.TooManyRequests, status);
        Assert.Equal("ok", await server.Http.GetStringAsync("/health"));
    }

    [Fact]
    public async Task Stopping_the_server_finishes_the_replies_in_flight()
    {
        var server = await TestServer.StartAsync();
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, server.Server.LobbyUri.Port);
        var stream = tcp.GetStream();
        const string Body = "user_id=0&name=late&pen=1&level=1";
        var head = $"POST /v1?func=create_room HTTP/1.1\r\nHost: localhost\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: {Body.Length}\r\n\r\n";
        await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(head + Body[..10]));
        await Task.Delay(200);

        // The request is half sent when the server is told to stop: it still gets its whole answer.
        var stopping = server.Server.DisposeAsync().AsTask();
        await Task.Delay(200);
        Assert.False(stopping.IsCompleted);
        await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(Body[10..]));
        using var reader = new StreamReader(stream);
        var reply = await reader.ReadToEndAsync();
        Assert.StartsWith("HTTP/1.1 200", reply);
        Assert.Contains("\"name\":\"late\"", reply);
        await stopping;
        await server.DisposeAsync();
    }
}
