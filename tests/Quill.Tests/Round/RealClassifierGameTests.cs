using System.Numerics;
using Quill.Classifier;
using Quill.Engine.Resources;
using Quill.Round;
using Quill.Shell;
using TensorFlow;

namespace Quill.Tests.Round;

/// <summary>
/// A game with the game's own classifier plug-in and the real sketch data (the data folder of the build, or
/// QUILL_GAME_DATA): the human player's drawings are real sketches fed through the stroke input.
/// </summary>
public sealed class RealClassifierGameTests : TestWorld
{
    private static readonly string s_data = Environment.GetEnvironmentVariable("QUILL_GAME_DATA")
        ?? Path.Combine(AppContext.BaseDirectory, "data");

    private static bool HasData => Directory.Exists(Path.Combine(s_data, "ConfigBinary"));

    private readonly Xunit.Abstractions.ITestOutputHelper _output;

    public RealClassifierGameTests(Xunit.Abstractions.ITestOutputHelper output) : base(WorldPart.Game, level: 3, fixtureSketches: false)
    {
        _output = output;
        GameResources.SetRoots(Fixtures, Path.Combine(AppContext.BaseDirectory, "assets"), s_data);
        TensorRun.DataFolder = s_data;
        Host.SetService<ITensorRunPlugin>(null);
    }

    public override void Dispose()
    {
        TensorRun.DataFolder = Path.Combine(AppContext.BaseDirectory, "data");
        base.Dispose();
    }

    /// <summary>Draws a sketch of the prompt's key through the pointer, stroke by stroke, waiting for each answer.</summary>
    private void DrawSketchOfThePrompt()
    {
        var (key, _) = User.PairQuestion;
        var sketch = DataSetCollection.GetClass(ClassList.GetPath(key))!;
        var area = UserArea.Pixels;
        foreach (var stroke in sketch.strokes)
        {
            if (User.PairQuestion.key != key || User.State != PlayerState.Drawing || Logic.DrawingState != DrawState.GoingOn)
            {
                return;
            }
            var screen = stroke.points
                .Select(p => new Vector2(area.X + p.x / 255f * area.Z, area.Y + p.y / 255f * area.W))
                .ToArray();
            var posted = TensorModel.PostedResults;
            var requests = TensorModel.Requests;
            GameFinger.Stroke(Host, screen);
            if (TensorModel.Requests > requests)
            {
                AwaitClassifierAnswer(posted);
            }
            Host.Step(2);
        }
    }

    [Fact]
    public void The_human_player_is_recognised_by_the_real_classifier_while_robots_replay_real_sketches()
    {
        if (!HasData)
        {
            // Without the built data the game's plug-in must fail loudly, never answer.
            TensorModel.Infer([0.1f, 0.2f, 0f, 0.3f, 0.1f, 0f], 0);
            Host.Step(3);
            Assert.Contains(Errors, e => e.Contains("classifier worker"));
            Assert.DoesNotContain(Events, e => e.id == LogicEventId.GuessArrived);
            return;
        }

        GlobalConfig.GetInstance().time_mode_second = 75;
        Logic.Init(DrawType.LimitTime);
        StepUntil(() => Logic.DrawingState == DrawState.GoingOn);
        var prompts = 0;
        while (Logic.DrawingState != DrawState.End)
        {
            if (User.State != PlayerState.Drawing)
            {
                Host.Step();
                continue;
            }
            prompts++;
            var question = User.CurrentQuestion;
            var scoreBefore = User.Score;
            DrawSketchOfThePrompt();
            Host.Step(3);
            if (User.Score == scoreBefore && User.CurrentQuestion == question && User.State == PlayerState.Drawing)
            {
                User.InputSkip();
                Host.Step(2);
            }
        }

        _output.WriteLine($"human recognised {User.Score} of {prompts} prompts; robots {string.Join(", ", Robots.Select(r => r.Score))}");
        Assert.True(User.Score >= 1, $"recognised {User.Score} of {prompts} prompts");
        Assert.All(User.DrawList, d => Assert.True(d.cls >= 0));
        Assert.Contains(Events, e => e.id == LogicEventId.GuessArrived);
        Assert.True(Robots.Sum(r => r.Score) >= 2, "the robots drew no real sketch to its end");
        Assert.Empty(Errors);
    }
}
