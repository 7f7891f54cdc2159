using System.Numerics;
using Quill.Flow;
using Quill.Round;
using Quill.Shell;
using Quill.Tests.Drawing;
using TensorFlow;
using Time = Quill.Engine.Core.Time;

namespace Quill.Tests.Round;

/// <summary>Complete games on the headless host with a fixed frame step, from Init to End.</summary>
public sealed class WholeGameTests() : TestWorld(WorldPart.Game)
{
    private int _strokes_this_prompt;
    private (int key, int value) _prompt = (-1, -1);

    /// <summary>
    /// The human player draws while it may: a stroke through the drawing area, then waits for the classifier's
    /// answer. The scripted classifier answers a wrong class for the first stroke of a prompt and the prompt's key
    /// for the second.
    /// </summary>
    private void PlayOneStroke()
    {
        if (User.PairQuestion != _prompt)
        {
            _prompt = User.PairQuestion;
            _strokes_this_prompt = 0;
        }
        _strokes_this_prompt++;
        var answer = _strokes_this_prompt >= 2 ? _prompt.key : WrongClassFor(_prompt);
        Classifier.Answer = _ => ScriptedClassifier.Pairs((answer, 70), (WrongClassFor(_prompt), 10));
        var posted = TensorModel.PostedResults;
        var requests = TensorModel.Requests;
        var y = 400 + 60 * (_strokes_this_prompt % 6);
        GameFinger.Stroke(Host, GameFinger.Line(new Vector2(150, y), new Vector2(600, y + 40), 8));
        if (TensorModel.Requests > requests)
        {
            // the frame in which the classifier answers
            AwaitClassifierAnswer(posted);
        }
        else
        {
            Host.Step();
        }
    }

    private static int WrongClassFor((int key, int value) prompt)
    {
        for (var c = 0; ; c++)
        {
            if (c != prompt.key && c != prompt.value)
            {
                return c;
            }
        }
    }

    private void PlayUntil(Func<bool> done, int maxFrames = 60 * 300)
    {
        var start = Time.FrameCount;
        while (!done())
        {
            Assert.True(Time.FrameCount - start < maxFrames, "the game did not get there");
            if (Logic.DrawingState == DrawState.GoingOn && User.State == PlayerState.Drawing)
            {
                PlayOneStroke();
            }
            else
            {
                Host.Step();
            }
        }
    }

    [Fact]
    public void A_time_limited_game_with_the_human_player_and_two_robots_runs_to_its_end()
    {
        GlobalConfig.GetInstance().time_mode_second = 40;
        Logic.Init(DrawType.LimitTime);
        var gameFlow = Logic.GameFlowInstance!;
        var drawFlows = Players.Select(p => p.DrawFlowInstance!).ToList();
        Assert.Equal(3, Cards.Count);

        StepUntil(() => Logic.DrawingState == DrawState.GoingOn);
        var goingOnAt = Time.GameTime;
        PlayUntil(() => Logic.DrawingState == DrawState.End);

        // The timer ran out after its 40 seconds; the game ended once; the game flow ended and went back to the pool.
        Assert.InRange(Time.GameTime - goingOnAt, 40f, 41f);
        Assert.Single(Events, e => e.id == LogicEventId.GameEnded);
        Assert.DoesNotContain(gameFlow, FlowMgr.Instance.AllFlow);
        Assert.Equal(1, FlowMgr.Instance.Pool.CachedCount(gameFlow.asset));

        // The human player was recognised on every second stroke; every success is a right drawing of the prompt.
        Assert.InRange(User.Score, 5, 40);
        Assert.All(User.DrawList, d => Assert.NotNull(d.sketch));
        Assert.All(User.DrawList, d => Assert.NotEmpty(d.sketch!.strokes));
        Assert.All(Robots, r => Assert.True(r.Score >= 1, $"robot {r.Name} ({r.Hard}) drew nothing"));
        Assert.All(Robots, r => Assert.All(r.DrawList, d => Assert.NotNull(d.sketch)));

        // Events: one 12 per success, one 15 per robot success, guesses shown (6), words shown (9).
        var successes = Players.Sum(p => p.Score);
        Assert.Equal(successes, Events.Count(e => e.id == LogicEventId.DrawRight));
        Assert.Equal(Robots.Sum(r => r.Score), Events.Count(e => e.id == LogicEventId.RobotDrawRight));
        Assert.True(Events.Count(e => e.id == LogicEventId.ShowGuess) >= 2 * User.Score);
        Assert.Equal(2 * (User.CurrentQuestion + 1), Events.Count(e => e.id == LogicEventId.WordShown));

        // Cards: success marks with the growing score; the leader has the top mark.
        Assert.Equal(Enumerable.Range(1, User.Score), Cards[User].Wins.Where(w => w.win).Select(w => w.score));
        var leader = Players.MaxBy(p => p.Score)!;
        Assert.True(Cards[leader].Top || Players.Count(p => p.Score == leader.Score) > 1);

        // After the game timer: only the score counts, the human first at equal score.
        var rank = Logic.PlayerMgr.GetUserRank();
        Assert.Equal(Players.Count(p => p.Score > User.Score), rank);
        Assert.Same(User, Logic.PlayerMgr.GetPlayerByScore(rank));

        // Robots stop drawing once the game is over.
        var robotPoints = Robots.Select(r => r._panel!.PointCount).ToList();
        Host.Step(120);
        Assert.Equal(robotPoints, Robots.Select(r => r._panel!.PointCount));

        Logic.End();
        Assert.Empty(FlowMgr.Instance.AllFlow);
        Assert.Equal(3, FlowMgr.Instance.Pool.CachedCount(drawFlows[0].asset));
        Assert.Null(UserPlayer.Instance);
        Assert.Empty(Players);
    }

    [Fact]
    public void An_endless_game_times_out_revives_and_later_dies()
    {
        GlobalConfig.GetInstance().endless_mode_second = 4;
        var died = 0;
        void OnDied(UserPlayer p) => died++;
        UserPlayer.Died += OnDied;
        try
        {
            Logic.Init(DrawType.EndLess);
            StepUntil(() => Logic.DrawingState == DrawState.GoingOn);
            StepUntil(() => User.State == PlayerState.Drawing);
            Assert.Equal(0f, Logic.Timer!.Duration);
            Assert.InRange(Logic.GetTimePercent(), 0.95f, 1f);

            // The human player does not draw: the picture timer runs out and the player dies.
            var question = User.CurrentQuestion;
            StepUntil(() => User.State == PlayerState.Failed, 60 * 6);
            Assert.Equal(1, died);
            Assert.True(Logic.PlayerMgr.GetUserRank() > 0 || Robots.All(r => r.State == PlayerState.Failed));
            Assert.Equal(DrawState.GoingOn, Logic.DrawingState);

            // Revive: a new picture of the same question, with full time.
            User.ReturnToLife();
            StepUntil(() => User.State == PlayerState.Drawing);
            Assert.Equal(question, User.CurrentQuestion);
            Assert.InRange(Logic.GetTimePercent(), 0.95f, 1f);

            // Draw it right once, then stop drawing and die for good.
            PlayUntil(() => User.Score == 1);
            StepUntil(() => User.State == PlayerState.Failed, 60 * 8);
            Assert.Equal(2, died);
            Assert.Equal(DrawState.GoingOn, Logic.DrawingState);
            Assert.Contains("GameFlow gameFlow", RunningFlows());
        }
        finally
        {
            UserPlayer.Died -= OnDied;
        }
        Logic.End();
        Assert.Empty(FlowMgr.Instance.AllFlow);
    }

    [Fact]
    public void Two_games_back_to_back_with_End_in_the_middle_of_the_count_in()
    {
        GlobalConfig.GetInstance().time_mode_second = 6;
        Logic.Init(DrawType.LimitTime);
        var firstPlayers = Players.ToList();
        StepUntil(() => Logic.DrawingState == DrawState.Starting);
        Host.Step(60);
        Logic.End();
        Assert.All(firstPlayers, p => Assert.Null(p.DrawFlowInstance));

        Events.Clear();
        Logic.Init(DrawType.LimitTime);
        Assert.DoesNotContain(Players, p => firstPlayers.Contains(p));
        Host.Step(60);
        Assert.Equal(DrawState.Init, Logic.DrawingState);
        Assert.Null(Logic.Timer);

        StepUntil(() => Logic.DrawingState == DrawState.GoingOn);
        PlayUntil(() => Logic.DrawingState == DrawState.End);
        Assert.Single(Events, e => e.id == LogicEventId.GameEnded);
        Assert.Single(Events, e => e.id == LogicEventId.GameStarting);
        Assert.All(firstPlayers, p => Assert.Equal(0, p.Score));
        Logic.End();
        Assert.Empty(FlowMgr.Instance.AllFlow);
    }
}
