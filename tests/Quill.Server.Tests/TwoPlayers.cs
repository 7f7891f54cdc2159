using System.Diagnostics;
using System.Net;
using Quill.Server.Tests.Relay;

namespace Quill.Server.Tests;

/// <summary>Two players of one room racing against a backend, whichever process or node answers them.</summary>
public static class TwoPlayers
{
    /// <summary>Each player sends one stroke through the battle's relay and receives the other's.</summary>
    public static void Exchange(LobbyClient a, LobbyClient b, RoomInfo started)
    {
        var forward = started.room_id * 100 + started.index % 100;
        var relay = new IPEndPoint(IPAddress.Parse(started.ip), started.port);
        using var da = new TestDevice(a.UserId, forward, relay);
        using var db = new TestDevice(b.UserId, forward, relay);
        var fromA = da.Add(TestDevice.Drawing(a.UserId, 0, 5, 1));
        var fromB = db.Add(TestDevice.Drawing(b.UserId, 0, 3, 9));
        var watch = Stopwatch.StartNew();
        while (da.Received.Count == 0 || db.Received.Count == 0)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "the strokes did not cross the relay");
            da.Tick();
            db.Tick();
            da.ReceiveWithin(TimeSpan.FromMilliseconds(20));
            db.ReceiveWithin(TimeSpan.FromMilliseconds(20));
        }
        Assert.Equal([fromB], da.Received);
        Assert.Equal([fromA], db.Received);
    }

    /// <summary>Both players tap ready; the reply names the battle's relay.</summary>
    public static async Task<RoomInfo> StartBattle(LobbyClient a, LobbyClient b)
    {
        await a.Ready(true, a.Info!.index);
        var started = await b.Ready(true, b.Info!.index);
        Assert.True(started.port > 0, "the battle was given no relay");
        Assert.Equal(started.index, (await a.Query()).index);
        return started;
    }
}
