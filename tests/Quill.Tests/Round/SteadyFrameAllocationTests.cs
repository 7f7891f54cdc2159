using Quill.Drawing;
using Quill.Engine.Audio;
using Quill.Round;
using Quill.Screens;

namespace Quill.Tests.Round;

/// <summary>
/// A running game makes no garbage on the frame thread once every player has drawn its first pictures: a frame that
/// allocates is a hitch waiting for the collector. Measured over fixed-step frames of the headless host.
/// </summary>
public sealed class SteadyFrameAllocationTests() : TestWorld(WorldPart.Game)
{
    [Fact]
    public void Robots_racing_through_their_prompts_allocate_nothing_on_the_frame_thread_once_warm()
    {
        GlobalConfig.GetInstance().time_mode_second = 300;
        Logic.Init(DrawType.LimitTime);
        // as the game's player cards do when they are shown
        foreach (var player in Players)
        {
            StrokePool.Instance.Prewarm(player.IndexPen, PlayerViewItem.PrewarmedStrokes);
        }
        StepUntil(() => Logic.DrawingState == DrawState.GoingOn);
        // the warm-up: each robot's first pictures make the pooled steps, the timers and the sketches' hand-out lists
        StepUntil(() => Robots.All(r => r.Score >= 2), 60 * 120);
        // a headless host runs its workers inside its frames: what the game reads ahead beside the frames (the spoken
        // names of the words to come) is read now, so that the frames measured hold only the frames' own work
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
        var drawn = Robots.Sum(r => r.Score);

        var before = GC.GetAllocatedBytesForCurrentThread();
        Host.Step(60 * 40);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(Robots.Sum(r => r.Score) >= drawn + 4, "the robots drew too few pictures for the stretch to count");
        Assert.Equal(0, allocated);
    }
}
