using Quill.Engine.Audio;
using Quill.Round;
using Quill.Shell.Audio;
using Quill.Tests.Support;

namespace Quill.Tests.Screens;

/// <summary>The in-game screen as the player meets it: whose drawing goes on which card, and what is heard as the time runs out.</summary>
public sealed class InGameScreenTests() : TestWorld(WorldPart.Screens)
{
    [Fact]
    public void Each_robot_draws_on_its_own_card_and_the_player_on_the_big_panel()
    {
        // The in-game screen as shipped, with its cards, instead of the world's bare one.
        File.Delete(Path.Combine(Fixtures, "UI", "UI_Main.tpl.json"));
        var view = StartTimeRaceOnScreen();

        var robots = Players.Where(p => p is AutoDrawPlayer).ToList();
        Assert.Equal([1, 2], robots.Select(r => r.Index));
        Assert.Same(view.userDrawView, User.View);
        Assert.All(robots, r => Assert.Same(view.autoDrawViewList[r.Index - 1], r.View));
        Assert.All(robots, r => Assert.True(view.autoDrawViewList[r.Index - 1].GameObject.ActiveInHierarchy));
    }

    [Fact]
    public void The_last_ten_seconds_of_a_time_race_tick_faster_and_faster_and_its_end_sounds_once()
    {
        Assert.False(AudioMgr.HasInstance);
        var speaker = new RecordingSpeaker();
        Host.SetService<IAudioDevice>(speaker);
        GlobalConfig.GetInstance().time_mode_second = 12;
        StartTimeRaceOnScreen();
        var (slow, fast, end) = (AudioMgr.SoundOf(8)!.name, AudioMgr.SoundOf(9)!.name, AudioMgr.SoundOf(10)!.name);

        StepUntil(() => Logic.DrawingState != DrawState.GoingOn, what: "the time race to end");
        Host.Step(60);

        // Two ticks a second from ten seconds left, four from five, six from two.
        var ticks = speaker.Heard.Where(n => n == slow || n == fast).ToList();
        Assert.Equal(5 * 2 + 3 * 4 + 2 * 6, ticks.Count);
        Assert.Single(speaker.Heard, n => n == end);
    }
}
