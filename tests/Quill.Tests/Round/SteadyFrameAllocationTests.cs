using System.Numerics;
using Quill.Drawing;
using Quill.Engine.Audio;
using Quill.Engine.Input;
using Quill.Engine.Logging;
using Quill.Round;
using Quill.Screens;
using Quill.Shell;
using Quill.Tests.Drawing;

namespace Quill.Tests.Round;

/// <summary>
/// A running game makes no garbage on the frame thread once every player has drawn its first pictures: a frame that
/// allocates is a hitch waiting for the collector. Measured frame by frame over fixed-step frames of the headless host,
/// leaving out its workers (the classifier's, the loaders', the picture builder's), which the game runs on threads of
/// their own.
/// </summary>
public sealed class SteadyFrameAllocationTests() : TestWorld(WorldPart.Game)
{
    public enum Stretch
    {
        /// <summary>40 s of the robots racing while the person does not draw.</summary>
        RobotsRacing,

        /// <summary>40 s in which the person's panel also replays sketches, as in the demonstration game.</summary>
        DemonstrationPlayer,

        /// <summary>40 s in which the person also draws strokes with the pointer, each one answered by the classifier.</summary>
        PersonDrawing,

        /// <summary>A time race's last seconds, up to the moment the game ends (the results take over from there).</summary>
        ToTheTimeOut,

        /// <summary>
        /// A game from its count-in to every player's second picture, the person's panel replaying sketches: what a
        /// game needs for its first prompts, strokes and pictures is made before it starts.
        /// </summary>
        FromTheCountIn,
    }

    private const int MeasuredFrames = 60 * 40;

    // the person's stroke: pressed, dragged over these points one a frame, released, then a pause
    private static readonly Vector2[] s_stroke = GameFinger.Line(new Vector2(150, 450), new Vector2(600, 700), 10);
    private const int StrokeEvery = 80;

    [Theory]
    [InlineData(Stretch.RobotsRacing)]
    [InlineData(Stretch.DemonstrationPlayer)]
    [InlineData(Stretch.PersonDrawing)]
    [InlineData(Stretch.ToTheTimeOut)]
    [InlineData(Stretch.FromTheCountIn)]
    public void A_running_game_allocates_nothing_on_the_frame_thread_once_warm(Stretch stretch)
    {
        var config = GlobalConfig.GetInstance();
        // the time race ends inside the stretch measured, or well after it
        config.time_mode_second = stretch == Stretch.ToTheTimeOut ? 40 : 300;
        config.is_recording_video = stretch is Stretch.DemonstrationPlayer or Stretch.FromTheCountIn;
        var person = stretch is Stretch.DemonstrationPlayer or Stretch.PersonDrawing or Stretch.FromTheCountIn;
        var fromStart = stretch == Stretch.FromTheCountIn;
        // every stroke of the person is recognised as the prompt, so that its pictures come
        Classifier.Answer = _ => ScriptedClassifier.Pairs((UserPlayer.Instance?.PairQuestion.key ?? 0, 90));
        long endedAt = -1;
        LogicEvent.Listen(LogicEventId.GameEnded, (_, _) => endedAt = GC.GetAllocatedBytesForCurrentThread());
        StartGame();
        // the warm-up: each player's first pictures
        StepUntil(() => Logic.DrawingState == DrawState.GoingOn);
        var frame = 0;
        StepUntil(() =>
        {
            Drive(stretch, frame++);
            return FirstPicturesDrawn(person);
        }, 60 * 120, "the first pictures of every player");
        if (fromStart)
        {
            // a second game: the first made what the process makes once (the runtime's own tables among them), and
            // what this one needs for its count-in, its first prompts, strokes and pictures is made before it starts
            Logic.End();
            StartGame();
        }
        // what the game reads ahead on its workers (the spoken names of the words to come) is read now, so that the
        // stretch measured holds only the frames' own work
        for (var i = 0; i < ClassList.Count; i++)
        {
            AudioClips.Preload(ClassList.GetNameFolder(), ClassList.GetString(i));
        }
        StepUntil(() => AudioClips.PreloadsPending == 0);
        // the world's own records must not grow in the stretch measured
        Events.Capacity = Events.Count + 4096;
        foreach (var card in Cards.Values)
        {
            card.Wins.Capacity = card.Wins.Count + 256;
        }
        // the game's log lets only errors through unless its debugging is switched on
        EngineLog.MinimumLevel = LogLevel.Error;
        var robotsDrawn = Robots.Sum(r => r.Score);
        var personDrawn = User.Score;

        var allocated = new long[MeasuredFrames];
        var measured = 0;
        frame = 0;
        while (measured < MeasuredFrames && endedAt < 0 && !(fromStart && FirstPicturesDrawn(person)))
        {
            Drive(stretch, frame++);
            var before = GC.GetAllocatedBytesForCurrentThread();
            var workersBefore = Host.FrameWorkerBytes;
            Host.Step();
            // the frame that ends the game counts up to the end: the results screen's work begins there
            var after = endedAt >= 0 ? endedAt : GC.GetAllocatedBytesForCurrentThread();
            allocated[measured++] = after - before - (Host.FrameWorkerBytes - workersBefore);
        }

        Assert.True(Robots.Sum(r => r.Score) >= robotsDrawn + 4, "the robots drew too few pictures for the stretch to count");
        if (person)
        {
            Assert.True(User.Score >= personDrawn + 2, "the person drew too few pictures for the stretch to count");
        }
        Assert.Equal(stretch == Stretch.ToTheTimeOut, endedAt >= 0);
        var allocating = Enumerable.Range(0, measured).Where(i => allocated[i] != 0).Select(i => $"frame {i}: {allocated[i]} B").ToList();
        Assert.True(allocating.Count == 0, $"{allocating.Count} of {measured} frames allocated: " + string.Join(", ", allocating.Take(12)));
    }

    private static void StartGame()
    {
        Logic.Init(DrawType.LimitTime);
        // as the game's player cards do when they are shown
        foreach (var player in Players)
        {
            StrokePool.Instance.Prewarm(player.IndexPen, PlayerViewItem.PrewarmedStrokes);
        }
    }

    private static bool FirstPicturesDrawn(bool person) => Robots.All(r => r.Score >= 2) && (!person || User.Score >= 2);

    /// <summary>The pointer of frame <paramref name="frame"/>: the person's strokes when the person draws, else at rest.</summary>
    private static void Drive(Stretch stretch, int frame)
    {
        if (stretch != Stretch.PersonDrawing)
        {
            return;
        }
        var step = frame % StrokeEvery;
        if (step < s_stroke.Length)
        {
            PointerInput.SetFrame(s_stroke[step], down: true, pressed: step == 0, released: false);
        }
        else
        {
            PointerInput.SetFrame(s_stroke[^1], down: false, pressed: false, released: step == s_stroke.Length);
        }
    }
}
