using System.Collections.Immutable;
using System.Net;
using System.Net.Sockets;
using CsCheck;
using Microsoft.Extensions.DependencyInjection;
using Quill.Server.Relay;
using Quill.Server.Storage;
using Quill.Server.Tests.Relay;

namespace Quill.Server.Tests;

/// <summary>Malformed datagrams and forms, generated: no crash, and nothing changes.</summary>
public sealed class PropertyTests
{
    private sealed class ListSink : IDatagramSink
    {
        public int Sent;

        public void Send(ReadOnlySpan<byte> datagram, SocketAddress to, bool forwarded) => Sent++;
    }

    private static SocketAddress Address(int port) => new IPEndPoint(IPAddress.Loopback, port).Serialize();

    [Fact]
    public void Random_bytes_and_mangled_datagrams_never_crash_the_parser_or_reach_a_battle_they_do_not_belong_to()
    {
        const int A = 111, B = 222, Forward = 12345601;
        var valid = TestDevice.Encode(Forward, A, [0, 1], [TestDevice.Drawing(A, 0, 3, 1), TestDevice.Drawing(A, 1, 0, 0)], [0]);
        var mangled = Gen.Select(Gen.Int[0, valid.Length - 1], Gen.Byte, Gen.Int[0, valid.Length]).Array[1, 6]
            .Select(edits =>
            {
                var bytes = (byte[])valid.Clone();
                foreach (var (at, value, cut) in edits)
                {
                    if (at < bytes.Length)
                    {
                        bytes[at] = value;
                    }
                    bytes = bytes[..Math.Min(bytes.Length, Math.Max(cut, 12))];
                }
                return bytes;
            });
        var anyBytes = Gen.OneOf(Gen.Byte.Array[0, 80], mangled);

        anyBytes.Sample(bytes =>
        {
            var d = new Datagram();
            var parsed = d.TryParse(bytes);
            var battle = new RelayBattle(new BattleRecord(Forward, 123456, 1, [A, B], 0), 1 << 20, 0);
            var sink = new ListSink();
            if (parsed)
            {
                // From a stranger's address with a stranger's id: never taken.
                d.UserId = 999;
                battle.Handle(d, bytes, Address(40000), 1, sink, out var drop, out _);
                Assert.Equal(RelayDrop.UnknownUser, drop);
                Assert.Equal(0, sink.Sent);
                Assert.Equal(0, battle.Bytes);
                // The rightful device: whatever it sends, the answer is at most a handful of datagrams.
                d.UserId = A;
                battle.Handle(d, bytes, Address(40001), 2, sink, out _, out _);
                Assert.InRange(sink.Sent, 1, 8);
            }
        }, iter: 5000);
    }

    [Fact]
    public void What_the_writer_writes_the_parser_reads_back()
    {
        var package = Gen.Byte.Array[0, 300];
        Gen.Select(Gen.Short[0, short.MaxValue].Array[0, 8], Gen.Short.Array[0, 5], Gen.Int, Gen.Int).SelectMany(t =>
            package.Array[t.Item1.Length].Select(p => (t.Item1, t.Item2, t.Item3, t.Item4, p)))
            .Sample(t =>
            {
                var (indices, lacking, room, user, packages) = t;
                var buffer = new byte[65536];
                var n = Datagram.Write(buffer, room, user, indices, packages, lacking);
                var d = new Datagram();
                Assert.True(d.TryParse(buffer.AsSpan(0, n)));
                Assert.Equal((room, user, indices.Length, lacking.Length), (d.RoomId, d.UserId, d.PackageCount, d.LackingCount));
                for (var i = 0; i < indices.Length; i++)
                {
                    Assert.Equal(indices[i], d.Indices[i]);
                    Assert.Equal(packages[i], buffer.AsSpan(d.PackageOffsets[i], d.PackageLengths[i]).ToArray());
                }
                Assert.Equal(lacking, d.Lacking[..lacking.Length]);
            }, iter: 2000);
    }

    private static readonly string[] Functions = ["create_room", "join_room", "ready_room", "quit_room", "query_room_info", "anticheat"];
    private static readonly string[] Keys = ["user_id", "room_id", "name", "pen", "level", "is_ready", "index", "a", "g", "ge", "c", "v", "n", "uuid", "sign", "x"];

    [Fact]
    public async Task Malformed_forms_are_answered_400_or_refused_and_change_nothing()
    {
        await using var server = await TestServer.StartAsync(o => o.RequestsPerMinute = 0);
        var rooms = server.Server.Services.GetRequiredService<IRoomStore>();
        var store = server.Server.Services.GetRequiredService<IDurableStore>();
        var host = new LobbyClient(server, "host");
        var room = (await host.Create()).room_id;

        var value = Gen.OneOf(
            Gen.Const(""), Gen.Const("-1"), Gen.Const("2147483648"), Gen.Const("1e3"), Gen.Const(" 7"), Gen.Const("0x10"),
            Gen.Int.Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            Gen.String[0, 80], Gen.Char.Array[0, 40].Select(c => new string(c)));
        // Forms without the fields a function needs, or with a wrong value in one of them.
        var form = Gen.Select(Gen.Int[0, Functions.Length - 1].Select(i => Functions[i]), Gen.Select(Gen.Int[0, Keys.Length - 1].Select(i => Keys[i]), value).Array[0, 6]);

        await form.SampleAsync(async t =>
        {
            var (func, fields) = t;
            var roomsBefore = await rooms.CountRoomsAsync();
            var hostRoom = await rooms.GetRoomAsync(room);
            var (status, _) = await server.PostAsync("/v1?func=" + func, fields);
            Assert.True(status is HttpStatusCode.OK or HttpStatusCode.BadRequest, $"{func} {string.Join("&", fields)}: {(int)status}");
            if (status == HttpStatusCode.BadRequest)
            {
                Assert.Equal(roomsBefore, await rooms.CountRoomsAsync());
                Assert.Equal(hostRoom, await rooms.GetRoomAsync(room));
            }
        }, iter: 300);
        Assert.Equal(0, await store.CountScoresAsync());
    }
}
