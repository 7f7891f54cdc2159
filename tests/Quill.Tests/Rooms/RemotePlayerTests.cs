using Quill.Drawing;
using Quill.Rooms;
using Quill.Round;
using Time = Quill.Engine.Core.Time;

namespace Quill.Tests.Rooms;

/// <summary>A room battle without the relay (the room's test flag): the roster, and friends' events replayed by hand.</summary>
public sealed class RemotePlayerTests() : TestWorld(WorldPart.Game)
{
    private const int Me = 7;

    private static RoomInfo Room(params int[] ids) => new()
    {
        user_id = Me,
        room_id = 1234,
        index = 5,
        isTest = true,
        other = ids.Select(id => new RoomPlayerInfo { user_id = id, name = "p" + id, pen = id == 8 ? 2 : 77, level = 4, status = 2 }).ToList(),
    };

    private void StartBattle(params int[] ids)
    {
        RoomBattle.Install();
        Logic.Relay = MsgController.Instance;
        Logic.Init(DrawType.LimitTime, Room(ids));
    }

    private NetPlayer Friend(int id) => Players.OfType<NetPlayer>().Single(p => p.ID == id);

    private void UntilDrawing(NetPlayer friend) => StepUntil(() => friend.State == PlayerState.Drawing, what: "the friend draws");

    private static DrawInfo Stroke(byte keep, params (byte x, byte y)[] points) =>
        new(0, keep, DrawInfo.Stroke, points.Select(p => new Point(p.x, p.y)).ToArray());

    private static (byte, byte)[] Line(int n, int step = 12) => Enumerable.Range(0, n).Select(i => ((byte)(20 + i * step % 200), (byte)(20 + i * step / 200 * 12))).ToArray();

    [Fact]
    public void A_room_battle_makes_the_local_player_first_and_one_friend_per_member_in_room_order()
    {
        StartBattle(9, Me, 8);

        Assert.Equal([Me, 9, 8], Players.Select(p => p.ID));
        Assert.Equal([0, 1, 2], Players.Select(p => p.Index));
        Assert.IsType<UserPlayer>(Players[0]);
        Assert.Equal(("p9", 0, 4), (Players[1].Name, Players[1].IndexPen, Players[1].Lev));
        Assert.Equal(2, Players[2].IndexPen);
        Assert.Equal(2f, Logic.LoadingSeconds);
        Assert.True(Logic.IsNetGame);
    }

    [Theory]
    [InlineData(10, 0.9, 1.1)]
    [InlineData(30, 2.8, 3.1)]
    public void A_stroke_is_replayed_over_its_keep_time_at_most_one_point_a_frame(int keep, double minSeconds, double maxSeconds)
    {
        StartBattle(Me, 8);
        var friend = Friend(8);
        UntilDrawing(friend);

        friend.OnSetData(Stroke((byte)keep, Line(20)));
        var start = Time.RealTime;
        var frames = 0;
        StepUntil(() =>
        {
            frames++;
            return friend.StrokeIndex == 1;
        });

        Assert.True(Time.RealTime - start >= minSeconds && Time.RealTime - start <= maxSeconds, $"{Time.RealTime - start} s");
        Assert.True(frames >= 20);
        Assert.Equal(20, Cards[friend].Panel.PointCount);
    }

    [Fact]
    public void A_stroke_without_keep_time_goes_one_point_a_frame_and_close_points_are_left_out()
    {
        StartBattle(Me, 8);
        var friend = Friend(8);
        UntilDrawing(friend);

        // the first point lies within 10 units of the start point (0, 0) and the third within 10 of the second
        friend.OnSetData(Stroke(0, (5, 5), (40, 40), (45, 48), (80, 80), (120, 90)));
        var frames = 0;
        StepUntil(() =>
        {
            frames++;
            return friend.StrokeIndex == 1;
        });

        Assert.InRange(frames, 5, 7);
        Assert.Equal(3, Cards[friend].Panel.PointCount);
    }

    [Fact]
    public void A_recognised_marker_ends_the_picture_after_the_strokes_before_it_with_that_class()
    {
        StartBattle(Me, 8);
        var friend = Friend(8);
        UntilDrawing(friend);

        friend.OnSetData(Stroke(5, Line(6)));
        friend.OnSetData(Stroke(5, Line(4, 30)));
        friend.OnSetData(new DrawInfo(0, 0, 103, []));
        // the next picture's first stroke already arrived: it stays for the next round
        friend.OnSetData(Stroke(5, Line(3)));
        StepUntil(() => friend.Score == 1);

        var (cls, sketch) = friend.DrawList[0];
        Assert.Equal(3, cls);
        Assert.Equal([6, 4, 0], sketch!.strokes.Select(s => s.points.Length));
        Assert.Equal(1, friend.CurrentQuestion);
        StepUntil(() => friend.State == PlayerState.Drawing);
        Assert.Single(friend.Events);
        StepUntil(() => friend.StrokeIndex == 1);
        Assert.Equal(3, Cards[friend].Panel.PointCount);
    }

    [Fact]
    public void A_clear_empties_the_panel_and_keeps_the_events_that_came_after_it()
    {
        StartBattle(Me, 8);
        var friend = Friend(8);
        UntilDrawing(friend);

        friend.OnSetData(Stroke(2, Line(5)));
        friend.OnSetData(new DrawInfo(0, 0, DrawInfo.Clear, []));
        friend.OnSetData(Stroke(2, Line(4)));
        StepUntil(() => friend.Events.Count == 1, what: "the clear");
        Assert.Equal(0, Cards[friend].Panel.PointCount);
        StepUntil(() => friend.StrokeIndex == 1);
        Assert.Equal(4, Cards[friend].Panel.PointCount);
        Assert.Equal(0, friend.Score);
    }

    [Fact]
    public void A_skip_moves_the_friend_to_the_next_prompt_and_a_departure_marks_its_card()
    {
        StartBattle(Me, 8, 9);
        var friend = Friend(8);
        UntilDrawing(friend);

        friend.OnSetData(new DrawInfo(0, 0, DrawInfo.Skip, []));
        StepUntil(() => friend.CurrentQuestion == 1, what: "the skip");
        Assert.Equal(1, Cards[friend].Skips);

        Logic.PlayerMgr.OnReceivePackageOK(new DrawInfo(9, 0, DrawInfo.Left, []));
        Assert.True(Friend(9).HasLeft);
        Assert.Equal("p9 (left)", Friend(9).Name);
        Assert.True(Cards[Friend(9)].Dead);
    }

    [Fact]
    public void Packages_of_strangers_and_of_the_local_player_are_logged_and_dropped()
    {
        StartBattle(Me, 8);

        Logic.PlayerMgr.OnReceivePackageOK(new DrawInfo(555, 0, 0, []));
        Logic.PlayerMgr.OnReceivePackageOK(new DrawInfo(Me, 0, 0, []));

        Assert.Contains("not find player 555", Errors);
        Assert.Contains("not net player " + Me, Errors);
        Assert.Empty(Friend(8).Events);
    }
}
