using System.Numerics;
using Quill.Localisation;
using Quill.Profile;
using Quill.Rooms;
using Quill.Round;
using Quill.Screens;
using Quill.Shell;
using Quill.Tests.Profile;
using Quill.Tests.Round;
using Quill.Tests.Screens;

namespace Quill.Tests.Rooms;

/// <summary>The lobby client, the room screens and a whole room battle against the real backend on loopback.</summary>
public sealed class RoomServerTests : TestWorld
{
    private readonly LoopbackServer _server = LoopbackServer.Start();

    public RoomServerTests() : base(WorldPart.Screens)
    {
        BackendSettings.Host = _server.Host;
        GlobalConfig.GetInstance().time_mode_second = 45;
    }

    public override void Dispose()
    {
        base.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private static LobbyController Lobby => LobbyController.Instance;

    /// <summary>Sends the relay's datagrams through a link of the test's.</summary>
    private sealed class RouteThrough(Func<System.Net.IPEndPoint, System.Net.IPEndPoint> route) : IRelayRoute
    {
        public System.Net.IPEndPoint Route(System.Net.IPEndPoint relay) => route(relay);
    }

    /// <summary>Runs frames (about a millisecond of real time each) until the condition holds.</summary>
    private void Pump(Func<bool> until, string what, double seconds = 15, Action? each = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!until())
        {
            Assert.True(DateTime.UtcNow < deadline, what + " did not happen");
            each?.Invoke();
            Host.Step();
            Thread.Sleep(1);
        }
    }

    private void Run(Func<Task> request, string what)
    {
        var task = Quill.Engine.Tasks.FrameTasks.Run(request);
        Pump(() => task.IsCompleted, what);
    }

    [Fact]
    public void A_room_is_created_joined_readied_played_and_left()
    {
        Run(() => Lobby.CreateRoom(), "create");
        Assert.True(Lobby.HasRoom);
        Assert.NotEqual(0, Lobby.UserId);
        Assert.Equal(Lobby.UserId, Quill.Engine.Storage.Preferences.GetInt(LobbyController.UserIdKey));
        var room = Lobby.RoomId;
        Assert.Equal(["Tester"], Lobby.Info!.other.Select(p => p.name));

        var friend = _server.Join(room, "Ada");
        Run(() => Lobby.QueryRoomInfo(), "query");
        Assert.Equal(["Tester", "Ada"], Lobby.Info!.other.Select(p => p.name));
        Assert.Equal(5, Lobby.GetMaxLevel());

        Run(() => Lobby.ReadyRoom(RoomStatus.Ready), "ready");
        Assert.False(Lobby.NeedBeginBattle);
        _server.Ready(friend, true);
        Run(() => Lobby.QueryRoomInfo(), "query");

        Assert.True(Lobby.NeedBeginBattle);
        var info = Lobby.Info!;
        Assert.Equal((1, "127.0.0.1", _server.Server.RelayEndPoint.Port), (info.index, info.ip, info.port));
        Assert.InRange(info.start_ms, 0, 3000);
        Assert.All(info.other, p => Assert.Equal(RoomStatus.InBattle, p.Status));
        var queries = Lobby.QueryRoomInfo();
        Assert.True(queries.IsCompleted);

        Lobby.OnUpdateRoomIndex();
        Run(() => Lobby.ReadyRoom(RoomStatus.None), "back in the room");
        Assert.False(Lobby.NeedBeginBattle);
        Assert.Equal(RoomStatus.None, Lobby.Info!.other[0].Status);

        Run(() => Lobby.QuitRoom(), "quit");
        Assert.False(Lobby.HasRoom);
        Assert.Equal(["Ada"], _server.Post("query_room_info", ("user_id", friend.user_id), ("room_id", room)).other.Select(p => p.name));
    }

    [Theory]
    [InlineData(LanguageCode.English, "That room is full (6 players at most).", "Room not Exists!")]
    [InlineData(LanguageCode.SimplifiedChinese, "这个房间已经满了（最多6人）", "房间不存在!")]
    [InlineData(LanguageCode.TraditionalChinese, "這個房間已經滿了（最多6人）", "房間不存在!")]
    public void A_full_room_and_a_wrong_number_are_told_and_the_entry_stays(int language, string full, string wrong)
    {
        UseLanguage(language);
        var host = _server.Post("create_room", ("user_id", 0), ("name", "Host"), ("pen", 0), ("level", 1));
        for (var i = 0; i < 5; i++)
        {
            _server.Join(host.room_id, "P" + i);
        }
        var entry = Open<CreateRoomView>(CreateRoomView.Info, CloseType.One);

        JoinByNumber(entry, host.room_id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(full, Alert.ShownText);
        Alert.Accept();
        Assert.Same(entry, Top);

        JoinByNumber(entry, "987654");
        Assert.Equal(wrong, Alert.ShownText);
        Alert.Accept();
        Assert.Same(entry, Top);
        Assert.False(Lobby.HasRoom);

        // and the way back to the menu
        Click(entry, "card/close");
        Assert.IsType<LoginView>(Top);
    }

    private void JoinByNumber(CreateRoomView entry, string number)
    {
        Click(entry, "card/join");
        var search = Assert.IsType<SearchRoomView>(Top);
        search._input!.text = number;
        Click(search, "card/join");
        Pump(() => Alert.IsShowing, "the answer");
    }

    [Theory]
    [InlineData("unreachable", "The game server cannot be reached. Check your network and try again.")]
    [InlineData("garbage", "The game server's answer could not be read. Please try again later.")]
    [InlineData("none", "No game server is set up for this copy of the game, so rooms cannot be used.")]
    public void A_backend_that_cannot_be_used_is_told_on_the_entry_screen(string backend, string message)
    {
        using var garbage = new LoopbackBackend("<html>busy</html>");
        BackendSettings.Host = backend switch
        {
            "unreachable" => "http://127.0.0.1:" + ClosedPort(),
            "garbage" => garbage.BaseUrl,
            _ => "",
        };
        var entry = Open<CreateRoomView>(CreateRoomView.Info, CloseType.One);
        Click(entry, "card/create");
        Pump(() => Alert.IsShowing, "the answer");

        Assert.Equal(message, Alert.ShownText);
        Assert.Same(entry, Top);
        Assert.False(Lobby.HasRoom);
    }

    private static int ClosedPort()
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    [Fact]
    public void A_whole_room_battle_over_a_lossy_relay_replays_every_stroke_in_order_on_both_sides()
    {
        var links = new List<LossyLink>();
        Host.SetService<IRelayRoute>(new RouteThrough(relay =>
        {
            var link = new LossyLink(relay, 0.2, 17);
            links.Add(link);
            return link.EndPoint;
        }));
        // into the room through the screens
        var entry = Open<CreateRoomView>(CreateRoomView.Info, CloseType.One);
        Click(entry, "card/create");
        Pump(() => Top is RoomView, "the room");
        var view = (RoomView)Top!;
        var items = view._room_items;
        Assert.Equal("Tester", items[0].ShownName);
        Assert.True(items[0].ReadyButton!.ActiveSelf);
        Assert.All(items.Skip(1), i => Assert.True(i.Invite!.ActiveSelf));

        var friend = _server.Join(Lobby.RoomId, "Ada");
        Pump(() => items[1].ShownName == "Ada", "the friend in the room");
        Assert.False(items[1].ReadyButton!.ActiveSelf);
        Assert.Equal("not ready", items[1].ShownStatus);
        Click(items[0].ReadyButton!);
        Pump(() => items[0].ShownStatus == "ready", "ready");
        friend = _server.Ready(friend, true);

        Pump(() => view.StartPending, "the count-down", 10);
        Pump(() => DrawLogic.Instance.IsNetGame && Players.Count == 2, "the battle", 10);
        Assert.IsType<MatchView>(Top);
        var remote = Players.OfType<NetPlayer>().Single();
        Assert.Equal(("Ada", friend.user_id), (remote.Name, remote.ID));
        var room = Lobby.Info!;
        using var peerLink = new LossyLink(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, room.port), 0.2, 23);
        using var peer = new RelayPeer(friend.user_id, room.GetForwardRoomId(), peerLink.EndPoint);

        Pump(() => Logic.DrawingState == DrawState.GoingOn && User.State == PlayerState.Drawing && remote.State == PlayerState.Drawing, "drawing", 20, peer.Pump);
        // the friend draws three strokes and is recognised; this device draws four strokes
        var sent = new List<DrawInfo>();
        for (var s = 0; s < 3; s++)
        {
            var stroke = new DrawInfo(0, 4, DrawInfo.Stroke, Enumerable.Range(0, 8 + s).Select(i => new Quill.Drawing.Point((byte)(20 + 25 * i), (byte)(40 + 50 * s))).ToArray());
            peer.Client.AddToSendList(stroke);
            sent.Add(stroke);
        }
        peer.Client.AddToSendList(new DrawInfo(0, 0, 105, []));
        for (var s = 0; s < 4; s++)
        {
            GameFinger.Stroke(Host, GameFinger.Line(new Vector2(120, 350 + 90 * s), new Vector2(600, 380 + 90 * s), 8));
            peer.Pump();
        }
        var mine = MsgController.Instance.Client!;
        Assert.Equal(4, mine.Sent.Count);

        Pump(() => remote.Score == 1 && peer.Received.Count == 4, "both sides' strokes", 30, peer.Pump);
        var (cls, sketch) = remote.DrawList[0];
        Assert.Equal(5, cls);
        Assert.Equal(sent.Select(d => d.points.Select(p => (p.x, p.y))), sketch!.strokes.Take(3).Select(s => s.points.Select(p => (p.x, p.y))));
        var expected = Enumerable.Range(0, 4).Select(i => Convert.ToHexString(mine.Sent.GetPackage(i)!));
        Assert.Equal(expected, peer.Received.Select(d => Convert.ToHexString(d.ToBytes())));
        Assert.All(peer.Received, d => Assert.Equal((Lobby.UserId, DrawInfo.Stroke), (d.user_id, d.action)));
        Assert.True(links.Sum(l => l.Dropped) + peerLink.Dropped > 0);

        // this device's network drops for five seconds of the battle and comes back: both sides catch up
        var link = links.Single();
        link.Loss = 1;
        var more = new DrawInfo(0, 3, DrawInfo.Stroke, [new(10, 10), new(90, 90), new(200, 30)]);
        peer.Client.AddToSendList(more);
        GameFinger.Stroke(Host, GameFinger.Line(new Vector2(150, 700), new Vector2(550, 500), 6));
        for (var f = 0; f < 300; f++)
        {
            peer.Pump();
            Host.Step();
            Thread.Sleep(1);
        }
        Assert.Empty(remote.Events);
        Assert.Equal(4, peer.Received.Count);
        link.Loss = 0.2;
        Pump(() => remote.StrokeIndex == 1 && peer.Received.Count == 5, "the catch-up", 20, peer.Pump);
        Assert.Equal(Convert.ToHexString(mine.Sent.GetPackage(4)!), Convert.ToHexString(peer.Received[4].ToBytes()));
        Assert.Equal(3, Cards[remote].Panel.PointCount);

        // the battle ends, the results go back to the room, where this device is not ready again
        Pump(() => Top is FinishView, "the results", 30, peer.Pump);
        Click(Top!, "buttons/back");
        Assert.IsType<RoomView>(Top);
        Pump(() => view._room_items[0].ShownStatus == "not ready", "back in the room", 10);
        Assert.False(Lobby.NeedBeginBattle);
        Assert.Equal(1, Lobby.CurrentRoomIndex);
    }

    [Fact]
    public void A_relay_that_falls_silent_ends_the_battle_on_this_device_with_its_pictures_so_far()
    {
        LossyLink? link = null;
        Host.SetService<IRelayRoute>(new RouteThrough(relay =>
        {
            link = new LossyLink(relay, 0, 5);
            return link.EndPoint;
        }));
        Run(() => Lobby.CreateRoom(), "create");
        var friend = _server.Join(Lobby.RoomId, "Ada");
        Run(() => Lobby.ReadyRoom(RoomStatus.Ready), "ready");
        _server.Ready(friend, true);
        Run(() => Lobby.QueryRoomInfo(), "query");
        Assert.True(Lobby.NeedBeginBattle);
        RoomBattle.Start(Lobby.Info!);
        Pump(() => Logic.DrawingState == DrawState.GoingOn, "drawing");
        var started = Quill.Engine.Core.Time.GameTime;
        link!.Loss = 1;
        // the relay's datagrams come on the real clock, so how long the game has already heard nothing depends on the frame rate
        var silentBefore = MsgController.Instance.SilentSeconds;

        Pump(() => Alert.IsShowing, "the message", 30);
        Assert.Equal("The connection to the other players was lost. The race ends here with your pictures so far.", Alert.ShownText);
        Assert.InRange(Quill.Engine.Core.Time.GameTime - started + silentBefore, MsgController.SilenceSeconds - 2 * Host.FixedStep, MsgController.SilenceSeconds + 0.5f);
        Pump(() => Top is FinishView, "the results", 10);
        Assert.Equal(DrawState.End, Logic.DrawingState);
        Assert.True(Logic.Timer!.RemainTime > 0);
        link.Dispose();
    }

    [Fact]
    public void A_lobby_lost_while_in_the_room_shows_a_reconnecting_line_and_then_leads_back_to_the_menu()
    {
        var entry = Open<CreateRoomView>(CreateRoomView.Info, CloseType.One);
        Click(entry, "card/create");
        Pump(() => Top is RoomView, "the room");
        var view = (RoomView)Top!;
        BackendSettings.Host = "http://127.0.0.1:" + ClosedPort();

        Pump(() => view._status!.GameObject.ActiveSelf, "the reconnecting line");
        Assert.Equal("Reconnecting to the game server…", view._status!.text);
        Pump(() => Alert.IsShowing, "the message", 30);
        Assert.Equal("The connection to the game server was lost. Back to the main menu.", Alert.ShownText);
        Assert.IsType<LoginView>(Top);
        Assert.False(Lobby.HasRoom);

        // the lobby is back: the friends button leads to a new room again
        BackendSettings.Host = _server.Host;
        Alert.Accept();
        Click(Top!, "Integrated/mode/solo");
        Click(Assert.IsType<CreateRoomView>(Top), "card/create");
        Pump(() => Top is RoomView && Lobby.HasRoom, "a new room");
    }
}
