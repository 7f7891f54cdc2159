using System.Diagnostics;
using System.Net;
using Microsoft.Extensions.Time.Testing;
using Quill.Server.Storage;

namespace Quill.Server.Tests.Relay;

public sealed class RoleTests
{
    [Fact]
    public async Task A_lobby_only_node_sends_battles_to_a_relay_only_node_that_shares_its_room_store()
    {
        var time = new FakeTimeProvider(TestServer.Start);
        var shared = new MemoryRoomStore(time);
        await using var relay = await TestServer.StartAsync(o =>
        {
            o.Roles = ServerRoles.Relay;
            o.RoomStoreFactory = _ => shared;
        }, time: time);
        await using var lobby = await TestServer.StartAsync(o =>
        {
            o.Roles = ServerRoles.Lobby;
            o.RoomStoreFactory = _ => shared;
        }, time: time);
        Assert.Equal(0, lobby.Server.RelayEndPoint.Port);
        Assert.Equal(HttpStatusCode.NotFound, (await relay.PostAsync("/v1?func=create_room", ("user_id", "0"))).status);

        var a = new LobbyClient(lobby, "A");
        var b = new LobbyClient(lobby, "B");
        var room = (await a.Create()).room_id;
        await b.Join(room);
        await a.Ready(true, 0);
        var started = await b.Ready(true, 0);
        Assert.Equal(("127.0.0.1", relay.Server.RelayEndPoint.Port), (started.ip, started.port));

        var forward = room * 100 + 1;
        var endPoint = new IPEndPoint(IPAddress.Parse(started.ip), started.port);
        using var da = new TestDevice(a.UserId, forward, endPoint);
        using var db = new TestDevice(b.UserId, forward, endPoint);
        db.Tick();
        var stroke = da.Add(TestDevice.Drawing(a.UserId, 0, 4, 3));
        da.Tick();
        var watch = Stopwatch.StartNew();
        while (db.Received.Count == 0)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5));
            db.ReceiveWithin(TimeSpan.FromMilliseconds(5));
        }
        Assert.Equal([stroke], db.Received);
    }
}
