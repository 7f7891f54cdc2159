using System.Numerics;
using Quill.Drawing;
using Quill.Engine.Input;
using Quill.Flow;
using Quill.Round;
using Quill.Shell;
using Quill.Tests.Drawing;
using Quill.Tests.Round;
using TensorFlow;
using static Quill.Tests.Round.SketchFiles;

namespace Quill.Tests;

/// <summary>
/// The world's whole games: a profile, a sketch file for every class, the tests' scripted classifier, and cards
/// bound to the players when a game is initialised (as the in-game screen does on <see cref="LogicEventId.GameInitialised"/>). Records the events.
/// </summary>
public abstract partial class TestWorld
{
    public static readonly ScreenRectArea UserArea = new(75, 300, 600, 600);

    /// <summary>The scripted classifier the game asks: the host's classifier plug-in in every world.</summary>
    protected ScriptedClassifier Classifier { get; } = new();

    protected List<(int id, object? data, int frame)> Events { get; } = new();

    protected Dictionary<BasePlayer, TestCard> Cards { get; } = new();

    protected static DrawLogic Logic => DrawLogic.Instance;

    protected static IReadOnlyList<BasePlayer> Players => DrawLogic.Instance.PlayerMgr.ListPlayers;

    protected static UserPlayer User => UserPlayer.Instance!;

    protected static IEnumerable<AutoDrawPlayer> Robots => Players.OfType<AutoDrawPlayer>();

    protected IEnumerable<int> EventIds => Events.Select(e => e.id);

    private void SetUpGame(int level, bool fixtureSketches)
    {
        LoadProfile(level);
        if (fixtureSketches)
        {
            WriteSketchesForEveryClass();
        }
        var bus = LogicEvent.GetInstance()!;
        for (var id = 0; id < bus.Count; id++)
        {
            bus.AddEventListener(id, (data, eventId) => Events.Add((eventId, data, Quill.Engine.Core.Time.FrameCount)));
        }
        bus.AddEventListener(LogicEventId.GameInitialised, (_, _) => BindCards());
    }

    private static void TearDownGame()
    {
        if (DrawLogic.HasInstance)
        {
            DrawLogic.Instance.End();
        }
    }

    private void BindCards()
    {
        Cards.Clear();
        var robotSlot = 0;
        foreach (var player in Players)
        {
            var area = player is UserPlayer ? UserArea : new ScreenRectArea(40 + 360 * robotSlot++, 40, 300, 220);
            var card = new TestCard(player, area);
            Cards[player] = card;
            player.SetView(card);
        }
    }

    /// <summary>Two sketches per class: three strokes of four points (about 1.3 s), and one stroke of five points.</summary>
    private void WriteSketchesForEveryClass()
    {
        var threeStrokes = new[]
        {
            new[] { P(20, 20, 0), P(60, 20, 80), P(100, 20, 160), P(140, 20, 240) },
            new[] { P(20, 60, 500), P(60, 80, 580), P(100, 100, 660), P(140, 120, 740) },
            new[] { P(20, 140, 1000), P(60, 160, 1080), P(100, 180, 1160), P(140, 200, 1240) },
        };
        var oneStroke = new[] { new[] { P(30, 30, 0), P(80, 30, 100), P(130, 30, 200), P(180, 30, 300), P(230, 30, 400) } };
        var bytes = Encode(threeStrokes, oneStroke);
        foreach (var name in Quill.Engine.Resources.GameResources.LoadConfig<ClassList>(ClassList.English)!.categories)
        {
            Write(Fixtures, name, bytes);
        }
    }

    /// <summary>The flows running now, by title.</summary>
    protected static List<string> RunningFlows() => FlowMgr.Instance.AllFlow.Select(f => f.Title).ToList();

    protected static void SetPointer(Vector2 p, bool down, bool pressed, bool released) =>
        PointerInput.SetFrame(p, down, pressed, released);

    /// <summary>
    /// Steps the frame in which the classifier answers the request made after its first <paramref name="posted"/>
    /// results (the headless host runs the classifier's worker inside its frames).
    /// </summary>
    protected void AwaitClassifierAnswer(int posted) =>
        Assert.True(Host.RunUntil(() => TensorModel.PostedResults > posted, maxFrames: 2),
            $"the classifier gave no answer in the next frame (requests {TensorModel.Requests}, results {TensorModel.PostedResults}, before {posted}): " + string.Join(" | ", Errors));

    /// <summary>
    /// Steps frames until the condition holds; fails after <paramref name="maxFrames"/>, naming the step by
    /// <paramref name="what"/> (the condition's own text unless given).
    /// </summary>
    protected void StepUntil(Func<bool> condition, int maxFrames = 60 * 200, [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(condition))] string what = "")
    {
        Assert.True(Host.RunUntil(condition, maxFrames), $"{what} not reached in {maxFrames} frames");
    }
}
