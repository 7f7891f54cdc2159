using Quill.Engine.Storage;
using Quill.Profile;
using Quill.Rooms;
using Quill.Tests.Profile;
using Quill.Tests.Round;

namespace Quill.Tests.Rooms;

public sealed class LobbyStateTests() : TestWorld(WorldPart.Round)
{
    private static LobbyController Lobby => LobbyController.Instance;

    private static string Room(int room, int index, params (int id, int status)[] players) =>
        $$"""{"user_id":7,"room_id":{{room}},"index":{{index}},"start_ms":500,"ip":"127.0.0.1","port":4000,"other":[{{string.Join(",", players.Select(p => $$"""{"name":"p{{p.id}}","user_id":{{p.id}},"pen":1,"level":3,"status":{{p.status}}}"""))}}]}""";

    [Fact]
    public void A_reply_without_a_room_leaves_the_device_outside_and_keeps_its_user_id()
    {
        Preferences.SetInt(LobbyController.UserIdKey, 42);
        Assert.Equal(42, Lobby.UserId);

        Lobby.OnReply("""{"user_id":0,"room_id":0,"other":[]}""");
        Assert.False(Lobby.HasRoom);
        Assert.Equal(0, Lobby.RoomId);
        Assert.Equal(42, Lobby.UserId);
        Assert.Equal(LobbyFailure.NoRoom, Lobby.LastFailure);

        Lobby.OnReply("""{"user_id":0,"room_id":0,"error":"room_full"}""");
        Assert.Equal(LobbyFailure.RoomFull, Lobby.LastFailure);
        Assert.NotNull(Lobby.Info!.other);
    }

    [Fact]
    public void A_new_user_id_is_kept_across_runs()
    {
        Lobby.OnReply(Room(1234, 0, (7, 0)));
        Assert.Equal(7, Lobby.UserId);
        NextRun();
        Assert.Equal(7, Lobby.UserId);
    }

    [Fact]
    public void A_battle_is_due_once_every_player_is_in_it_and_stays_due_until_acknowledged()
    {
        Lobby.OnReply(Room(1234, 4, (7, 1), (8, 0)));
        Assert.Equal(4, Lobby.CurrentRoomIndex);
        Assert.False(Lobby.NeedBeginBattle);

        Lobby.OnReply(Room(1234, 5, (7, 2), (8, 2)));
        Assert.True(Lobby.NeedBeginBattle);
        Assert.Equal(4, Lobby.CurrentRoomIndex);
        Lobby.OnReply(Room(1234, 5, (7, 2), (8, 2)));
        Assert.Equal(4, Lobby.CurrentRoomIndex);

        Lobby.OnUpdateRoomIndex();
        Assert.False(Lobby.NeedBeginBattle);
        Assert.Equal(5, Lobby.CurrentRoomIndex);
        Lobby.OnReply(Room(1234, 5, (7, 2), (8, 2)));
        Assert.False(Lobby.NeedBeginBattle);
    }

    [Fact]
    public void The_room_state_answers_the_battle_numbers_and_its_players()
    {
        Lobby.OnReply(Room(1234, 305, (9, 0), (7, 1)));
        var info = Lobby.Info!;

        Assert.Equal(1234 * 100 + 5, info.GetForwardRoomId());
        Assert.Equal(1234 + 305, info.GetRandom());
        Assert.Equal(9, Lobby.GetPlayerByIndex(0)!.user_id);
        Assert.Equal(RoomStatus.Ready, Lobby.GetPlayerByIndex(1)!.Status);
        Assert.Null(Lobby.GetPlayerByIndex(-1));
        Assert.Null(Lobby.GetPlayerByIndex(2));
        Assert.Equal(3, Lobby.GetMaxLevel());
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    [InlineData("""{"room_id":"12"}""")]
    [InlineData("""{"room_id":5,"other":[null]}""")]
    [InlineData("""{"room_id":5,"other":[{},{},{},{},{},{},{}]}""")]
    public void An_unreadable_reply_is_logged_and_leaves_the_room_state(string reply)
    {
        Lobby.OnReply(Room(1234, 0, (7, 0)));
        Lobby.OnReply(reply);

        Assert.Equal(1234, Lobby.RoomId);
        Assert.Equal(LobbyFailure.BadReply, Lobby.LastFailure);
        Assert.Contains(Logged, l => l.message == "parse error " + reply);
    }

    [Fact]
    public async Task Requests_outside_their_state_send_nothing_and_do_not_call_back()
    {
        using var backend = new LoopbackBackend(Room(1234, 0, (7, 0)));
        BackendSettings.Host = backend.BaseUrl;
        var calls = 0;

        await Lobby.QueryRoomInfo(() => calls++);
        await Lobby.ReadyRoom(RoomStatus.Ready, () => calls++);
        Assert.Empty(backend.Requests);

        Lobby.OnReply(Room(1234, 0, (7, 0)));
        await Lobby.CreateRoom(() => calls++);
        await Lobby.JoinRoom(99, () => calls++);
        Assert.Empty(backend.Requests);
        Assert.Equal(0, calls);
    }
}
