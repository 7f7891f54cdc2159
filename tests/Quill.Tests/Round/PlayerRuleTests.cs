using System.Numerics;
using Quill.Round;
using Quill.Shell;
using TensorFlow;
using static Quill.Tests.Round.SketchFiles;

namespace Quill.Tests.Round;

public sealed class PlayerRuleTests : TestWorld
{
    private readonly List<int> _shown = new();

    public PlayerRuleTests() : base(WorldPart.Game)
    {
        LogicEvent.Listen(LogicEventId.ShowGuess, (d, _) => _shown.Add((int)d!));
    }

    private void StartDrawing()
    {
        Logic.Init(DrawType.LimitTime);
        StepUntil(() => Logic.DrawingState == DrawState.GoingOn && User.State == PlayerState.Drawing);
        // The flow rests on its input node from the next update on; inputs given before that are dropped.
        Host.Step();
    }

    /// <summary>An answer listing <paramref name="classes"/> (the last one repeated to fill ten places).</summary>
    private GuessResult Answer(int drawIndex, params int[] classes)
    {
        var r = new GuessResult { draw_index = drawIndex };
        for (var i = 0; i < r.guessItems.Length; i++)
        {
            r.guessItems[i] = new GuessItem(classes[Math.Min(i, classes.Length - 1)], 10);
        }
        return r;
    }

    private int[] Others(int count)
    {
        var (key, value) = User.PairQuestion;
        return Enumerable.Range(0, 345).Where(c => c != key && c != value).Take(count).ToArray();
    }

    private void Give(params int[] classes)
    {
        User.OnDrawSuccess(Answer(User.Control!.DrawCount, classes), LogicEventId.GuessArrived);
        Host.Step();
    }

    [Fact]
    public void For_the_first_five_answers_only_the_best_guess_not_yet_shown_can_win()
    {
        StartDrawing();
        var (key, value) = User.PairQuestion;
        var o = Others(3);

        Give(o[0], value, key);
        Give(o[0], o[1]);

        Assert.Equal([o[0], o[1]], _shown);
        Assert.Equal(0, User.Score);
        Assert.Equal(PlayerState.Drawing, User.State);
    }

    [Fact]
    public void From_the_sixth_answer_the_prompt_wins_at_any_place()
    {
        StartDrawing();
        var (_, value) = User.PairQuestion;
        var o = Others(8);
        for (var i = 0; i < 5; i++)
        {
            Give(o[i]);
        }
        Give(o[6], o[7], value);
        Host.Step(2);

        Assert.Equal(value, _shown[^1]);
        Assert.Equal(1, User.Score);
        Assert.Equal(value, User.DrawList[0].cls);
    }

    [Fact]
    public void When_every_guess_was_shown_the_best_one_is_shown_again()
    {
        StartDrawing();
        var o = Others(1);
        Give(o[0]);
        Give(o[0]);
        Assert.Equal([o[0], o[0]], _shown);
    }

    [Fact]
    public void An_answer_for_an_earlier_drawing_or_a_cleared_panel_is_dropped()
    {
        StartDrawing();
        var (key, _) = User.PairQuestion;
        User.OnDrawSuccess(Answer(User.Control!.DrawCount - 1, key), LogicEventId.GuessArrived);
        Host.Step();
        User.OnDrawSuccess(Answer(User.Control.DrawCount, key), LogicEventId.GuessArrived);
        User.ClearPanel();
        Host.Step(3);

        Assert.Empty(_shown);
        Assert.Equal(0, User.Score);
    }

    [Fact]
    public void A_human_player_without_a_timer_reports_the_largest_remaining_time()
    {
        Logic.Init(DrawType.EndLess);
        Assert.Null(User.Timer);
        Assert.Equal(2.1474836e9f, User.GetRemainSec());
        Assert.Equal(3, User.RemainBornCount);
        Assert.Equal(0, User.CoinBornCount);
    }

    [Fact]
    public void Clear_and_skip_from_the_screen_go_through_the_draw_flow()
    {
        StartDrawing();
        var question = User.CurrentQuestion;
        var drawCount = User.Control!.DrawCount;
        User.InputClearPanel();
        Host.Step();
        Assert.Equal(drawCount + 1, User.Control.DrawCount);

        var timerStart = User.Timer!.Escape;
        User.InputSkip();
        Host.Step();
        Assert.Equal(question + 1, User.CurrentQuestion);
        Assert.Equal(PlayerState.Drawing, User.State);
        Assert.Equal(1, Cards[User].Skips);
        Assert.True(User.Timer.Escape >= timerStart);
    }

    [Fact]
    public void In_demonstration_mode_the_panel_draws_the_prompt_and_the_key_is_recognised()
    {
        GlobalConfig.GetInstance().is_recording_video = true;
        Logic.Init(DrawType.LimitTime);
        Assert.Equal(1.5f, User.GetQuestionDelayDrawSecond());
        StepUntil(() => Logic.DrawingState == DrawState.GoingOn && User.State == PlayerState.Drawing);
        var key = User.PairQuestion.key;

        var counts = new List<int>();
        while (User.Score == 0)
        {
            counts.Add(User.Control!.Panel.PointCount);
            Host.Step();
            Assert.True(counts.Count < 600, "the replay did not finish");
        }
        Assert.All(counts.Zip(counts.Skip(1)), c => Assert.InRange(c.Second - c.First, 0, 1));
        Assert.Equal(key, User.DrawList[0].cls);
        Assert.Contains(key, _shown);
    }

    [Theory]
    // pictures of the human player and the two robots: whoever has the most wears the crown, wherever it sits
    [InlineData(3, 1, 2)]
    [InlineData(1, 3, 2)]
    [InlineData(2, 1, 3)]
    public void The_crown_is_on_the_card_of_the_player_with_the_most_pictures(int user, int robot0, int robot1)
    {
        StartDrawing();
        var robots = Robots.ToList();
        var players = new BasePlayer[] { User, robots[0], robots[1] };
        int[] pictures = [user, robot0, robot1];
        for (var i = 0; i < players.Length; i++)
        {
            for (var n = 0; n < pictures[i]; n++)
            {
                players[i].OnEnterDrawSuccessState();
            }
        }
        var leader = players[Array.IndexOf(pictures, pictures.Max())];
        Assert.All(players, p => Assert.Equal(ReferenceEquals(p, leader), Cards[p].Top));
    }

    [Fact]
    public void Ranking_keys_put_the_living_first_while_the_game_runs_and_only_scores_after()
    {
        StartDrawing();
        var robots = Robots.ToList();
        for (var i = 0; i < 12; i++)
        {
            User.OnEnterDrawSuccessState();
        }
        robots[0].OnEnterDrawSuccessState();
        robots[0].OnEnterDrawSuccessState();
        for (var i = 0; i < 3; i++)
        {
            robots[1].OnEnterDrawSuccessState();
        }
        User.State = PlayerState.Failed;

        Assert.Equal(121, BasePlayer.Key(User));
        Assert.Equal(120, BasePlayer.Key(robots[0]));
        Assert.Equal(130, BasePlayer.Key(robots[1]));
        Assert.Equal(1, Logic.PlayerMgr.GetUserRank());
        Assert.Same(robots[1], Logic.PlayerMgr.GetPlayerByScore(0));
        Assert.Null(Logic.PlayerMgr.GetPlayerByScore(3));
        Assert.True(Cards[User].Top);

        Logic.DrawingState = DrawState.End;
        Assert.Equal(0, Logic.PlayerMgr.GetUserRank());
        Assert.Equal(5, Events.Count(e => e.id == LogicEventId.RobotDrawRight && e.data is string));
    }

    [Fact]
    public void Packages_for_unknown_or_local_players_are_logged_and_dropped()
    {
        StartDrawing();
        Logic.PlayerMgr.OnReceivePackageOK(new Package(77));
        Logic.PlayerMgr.OnReceivePackageOK(new Package(1));
        Assert.Contains("not find player 77", Errors);
        Assert.Contains("not net player 1", Errors);
    }

    private sealed record Package(int user_id) : IRemotePackage;

    [Theory]
    [InlineData(1, 5, 30, 1, 5)]
    [InlineData(30, 5, 30, 25, 29)]
    [InlineData(3, 0, 25, 3, 3)]
    public void Robot_levels_lie_in_a_band_around_the_players(int level, int band, int max, int low, int high)
    {
        var config = GlobalConfig.GetInstance();
        config.level_per_title = band;
        config.max_level = max;
        var seen = Enumerable.Range(0, 400).Select(_ => AutoDrawPlayer.GetRandomLevel(level)).ToHashSet();
        Assert.Equal(Enumerable.Range(low, high - low + 1), seen.Order());
    }

    [Fact]
    public void A_robot_places_a_point_only_after_a_move_of_more_than_ten_units()
    {
        Write(Fixtures, "apple", [[P(100, 100, 0), P(108, 108, 0), P(108, 112, 0), P(130, 112, 0)]]);
        Quill.Round.DataSetCollection.ForgetLoaded();
        StartDrawing();
        var robot = Robots.First();
        var panel = robot._panel!;
        robot.ClearPanel();
        robot.Draw(ClassList.StringToIndex("apple"));
        var center = robot.CurrentDataSet!.GetAABB().Center;
        for (var i = 0; i < 6; i++)
        {
            robot.OnUpdate();
        }

        var placed = panel.Lines.SelectMany(l => l.Points).ToList();
        Assert.Equal(3, placed.Count);
        var area = panel.StaticDrawArea;
        var relative = area.Relative(placed[0]) * 255f;
        Assert.Equal(100 + 128 - center.X, relative.X, 3);
        Assert.Equal(255 - 100 + center.Y - 128, relative.Y, 3);
    }

    [Fact]
    public void A_robot_leaves_out_a_point_exactly_ten_units_away_and_places_one_that_moved_on_one_axis_only()
    {
        Write(Fixtures, "apple", [[P(100, 100, 0), P(110, 100, 0), P(100, 110, 0), P(111, 100, 0), P(111, 112, 0), P(113, 113, 0)]]);
        Quill.Round.DataSetCollection.ForgetLoaded();
        StartDrawing();
        var robot = Robots.First();
        var panel = robot._panel!;
        robot.ClearPanel();
        robot.Draw(ClassList.StringToIndex("apple"));
        var center = robot.CurrentDataSet!.GetAABB().Center;
        for (var i = 0; i < 8; i++)
        {
            robot.OnUpdate();
        }

        var placed = panel.Lines.SelectMany(l => l.Points).Select(p => panel.StaticDrawArea.Relative(p) * 255f)
            .Select(r => (MathF.Round(r.X - 128 + center.X), MathF.Round(255 - r.Y - 128 + center.Y))).ToList();
        Assert.Equal([(100f, 100f), (111f, 100f), (111f, 112f)], placed);
    }

    [Fact]
    public void A_robot_replays_a_sketch_at_its_recorded_pace_however_late_in_the_game_it_starts()
    {
        // every other sketch takes a minute, so no robot finishes its own and leaves the drawing state meanwhile
        foreach (var name in Quill.Engine.Resources.GameResources.LoadConfig<ClassList>(ClassList.English)!.categories)
        {
            Write(Fixtures, name, [[P(20, 20, 0), P(200, 200, 60000)]]);
        }
        Write(Fixtures, "apple", [[P(20, 20, 0), P(60, 60, 400), P(100, 100, 800), P(140, 140, 1200), P(180, 180, 1600)]]);
        Quill.Round.DataSetCollection.ForgetLoaded();
        StartDrawing();
        Host.RunSeconds(2);
        var robot = Robots.First();
        var panel = robot._panel!;
        robot.ClearPanel();
        robot.Draw(ClassList.StringToIndex("apple"));

        Host.RunSeconds(0.5f);
        var early = panel.Lines.Sum(l => l.Points.Count);
        Host.RunSeconds(1.5f);
        var late = panel.Lines.Sum(l => l.Points.Count);

        // each point shows once the one before it is due: three by half a second, all five after 1.2 s
        Assert.Equal(3, early);
        Assert.Equal(5, late);
    }

    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(0, 100, 0, 1)]
    [InlineData(100, 0, 1, 0)]
    public void Rates_of_0_and_100_never_and_always_roll_a_skip_or_a_rewrite(int rewriteRate, int skipRate, int rewrites, int skips)
    {
        Write(Fixtures, "apple", Lines(4));
        Quill.Round.DataSetCollection.ForgetLoaded();
        RobertConfigs.Override(new RobertConfigs
        {
            lst_weak_roberts = [new RobertConfig(rewriteRate, skipRate)],
            lst_normal_roberts = [new RobertConfig(rewriteRate, skipRate)],
            lst_strong_roberts = [new RobertConfig(rewriteRate, skipRate)],
            lst_perfect_roberts = [new RobertConfig(rewriteRate, skipRate)],
        });
        Logic.Init(DrawType.LimitTime);
        var robot = Robots.First();
        const int n = 1000;
        int skipped = 0, rewritten = 0;
        for (var i = 0; i < n; i++)
        {
            robot.Draw(ClassList.StringToIndex("apple"));
            skipped += robot.SkipIndex > 0 ? 1 : 0;
            rewritten += robot.ClearIndex > 0 ? 1 : 0;
        }
        Assert.Equal((rewrites * n, skips * n), (rewritten, skipped));
    }

    [Fact]
    public void A_robot_that_always_skips_never_succeeds_on_sketches_of_several_strokes()
    {
        RobertConfigs.Override(new RobertConfigs
        {
            lst_weak_roberts = [new RobertConfig(0, 100)],
            lst_normal_roberts = [new RobertConfig(0, 100)],
            lst_strong_roberts = [new RobertConfig(0, 100)],
            lst_perfect_roberts = [new RobertConfig(0, 100)],
        });
        foreach (var name in Quill.Engine.Resources.GameResources.LoadConfig<ClassList>(ClassList.English)!.categories)
        {
            Write(Fixtures, name, Lines(3));
        }
        Quill.Round.DataSetCollection.ForgetLoaded();
        StartDrawing();
        Host.Step(60 * 20);

        Assert.All(Robots, r => Assert.Equal(0, r.Score));
        Assert.All(Robots, r => Assert.True(r.CurrentQuestion >= 3));
        Assert.All(Robots, r => Assert.InRange(Cards[r].Skips, 3, 1000));
    }

    [Fact]
    public void Skip_and_rewrite_rolls_follow_the_rates_and_one_stroke_never_rolls()
    {
        Write(Fixtures, "apple", Lines(4));
        Write(Fixtures, "banana", Lines(1));
        Quill.Round.DataSetCollection.ForgetLoaded();
        RobertConfigs.Override(new RobertConfigs
        {
            lst_weak_roberts = [new RobertConfig(30, 20)],
            lst_normal_roberts = [new RobertConfig(30, 20)],
            lst_strong_roberts = [new RobertConfig(30, 20)],
            lst_perfect_roberts = [new RobertConfig(30, 20)],
        });
        Logic.Init(DrawType.LimitTime);
        var robot = Robots.First();
        int skips = 0, rewrites = 0;
        const int n = 3000;
        for (var i = 0; i < n; i++)
        {
            robot.Draw(ClassList.StringToIndex("apple"));
            skips += robot.SkipIndex > 0 ? 1 : 0;
            rewrites += robot.ClearIndex > 0 ? 1 : 0;
            Assert.InRange(robot.SkipIndex + robot.ClearIndex, 0, 3);
            robot.Draw(ClassList.StringToIndex("banana"));
            Assert.Equal((0, 0), (robot.SkipIndex, robot.ClearIndex));
        }
        Assert.InRange(skips / (double)n, 0.17, 0.23);
        Assert.InRange(rewrites / (double)n, 0.27, 0.33);
    }
}
