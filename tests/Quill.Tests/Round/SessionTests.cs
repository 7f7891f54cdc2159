using System.Numerics;
using Quill.Round;
using Quill.Shell;
using Quill.Tests.Drawing;
using TensorFlow;
using Time = Quill.Engine.Core.Time;

namespace Quill.Tests.Round;

public sealed class SessionTests() : TestWorld(WorldPart.Game)
{
    [Fact]
    public void A_local_game_joins_counts_in_and_then_draws()
    {
        Logic.Init(DrawType.LimitTime);
        Assert.Equal([LogicEventId.GameInitialised, LogicEventId.PlayersReady], EventIds);
        Assert.InRange(Logic.LoadingSeconds, 2.5f, 4.0f);
        Host.Step();
        Assert.Equal(DrawState.Init, Logic.DrawingState);

        StepUntil(() => Logic.DrawingState == DrawState.Starting);
        var starting = Time.GameTime;
        Assert.InRange(starting, Logic.GetLoadingTime(), Logic.GetLoadingTime() + 0.05f);
        Assert.Contains(LogicEventId.GameStarting, EventIds);
        Assert.Null(Logic.Timer);

        StepUntil(() => Logic.DrawingState == DrawState.GoingOn);
        Assert.InRange(Time.GameTime - starting, 2f, 2.05f);
        Assert.Equal(90f, Logic.Timer!.Duration);
        Assert.InRange(Logic.GetTimePercent(), 0.99f, 1f);
    }

    [Fact]
    public void The_players_are_the_human_first_and_two_robots()
    {
        Logic.Init(DrawType.LimitTime);

        Assert.Equal(3, Players.Count);
        Assert.IsType<UserPlayer>(Players[0]);
        Assert.All(Players.Skip(1), p => Assert.IsType<AutoDrawPlayer>(p));
        Assert.Equal([0, 1, 2], Players.Select(p => p.Index));
        Assert.Equal(1, Players[0].ID);
        Assert.Equal("Tester", Players[0].Name);
        Assert.All(Robots, r => Assert.False(string.IsNullOrEmpty(r.Name)));
        Assert.Contains("GameFlow gameFlow", RunningFlows());
        Assert.Contains("DrawFlow drawFlow - Tester", RunningFlows());
    }

    [Fact]
    public void At_level_one_every_word_of_the_start_is_new()
    {
        Profile.SetInt(Quill.Profile.UserAttrib.Level, 1);
        GlobalConfig.GetInstance().time_mode_new_word_rate = 0;
        Logic.Init(DrawType.LimitTime);
        var level1 = LevelConfig.GetUnloadStrings(1).Select(ClassList.StringToIndex).ToHashSet();

        var (key, value) = Logic.QueryQuestion(0);
        Assert.Contains(key, level1);
        Assert.Contains(value, level1);
    }

    [Fact]
    public void End_during_the_count_in_then_a_new_game_follows_only_the_new_flow()
    {
        Logic.Init(DrawType.LimitTime);
        StepUntil(() => Logic.DrawingState == DrawState.Starting);
        Host.Step(30);
        var oldFlow = Logic.GameFlowInstance;
        Logic.End();
        Assert.Empty(RunningFlows());

        Logic.Init(DrawType.LimitTime);
        Assert.Same(oldFlow, Logic.GameFlowInstance);
        var initAt = Time.GameTime;
        Host.Step(90);
        // The first game's count-in would have ended by now; the removed flow must not start a timer or change state.
        Assert.Null(Logic.Timer);
        Assert.Equal(DrawState.Init, Logic.DrawingState);

        StepUntil(() => Logic.DrawingState == DrawState.GoingOn);
        Assert.InRange(Time.GameTime - initAt, Logic.GetLoadingTime() + 2f, Logic.GetLoadingTime() + 2.1f);
        Assert.DoesNotContain(Events, e => e.id == LogicEventId.GameEnded);
    }

    [Fact]
    public void The_game_timer_ends_a_time_limited_game()
    {
        GlobalConfig.GetInstance().time_mode_second = 5;
        Logic.Init(DrawType.LimitTime);
        StepUntil(() => Logic.DrawingState == DrawState.GoingOn);
        var goingOn = Time.GameTime;

        StepUntil(() => Logic.DrawingState == DrawState.End);

        Assert.InRange(Time.GameTime - goingOn, 5f, 5.1f);
        Assert.Single(Events, e => e.id == LogicEventId.GameEnded);
        Assert.DoesNotContain("GameFlow gameFlow", RunningFlows());
        Assert.Equal(3, RunningFlows().Count);
    }

    [Fact]
    public void Level_games_ask_the_configured_stage_and_count_only_their_own_successes()
    {
        var stages = Quill.Round.DrawLevelConfig.Instance.allPaths;
        Profile.SetInt(Quill.Profile.UserAttrib.DrawLevel, 1);
        Logic.Init(DrawType.Level);
        Assert.Equal((stages[1], stages[1]), Logic.QueryQuestion(0));

        Quill.Shell.LogicEvent.Fire(LogicEventId.DrawRight, User);
        Quill.Shell.LogicEvent.Fire(LogicEventId.DrawRight, Robots.First());
        Assert.Equal(2, Profile.GetInt(Quill.Profile.UserAttrib.DrawLevel));

        Profile.SetInt(Quill.Profile.UserAttrib.DrawLevel, 1000);
        Assert.Equal((stages[^1], stages[^1]), Logic.QueryQuestion(3));

        Logic.End();
        Logic.Init(DrawType.Level);
        Quill.Shell.LogicEvent.Fire(LogicEventId.DrawRight, User);
        Assert.Equal(1001, Profile.GetInt(Quill.Profile.UserAttrib.DrawLevel));

        Logic.End();
        Logic.Init(DrawType.LimitTime);
        Quill.Shell.LogicEvent.Fire(LogicEventId.DrawRight, User);
        Assert.Equal(1001, Profile.GetInt(Quill.Profile.UserAttrib.DrawLevel));
    }
}
