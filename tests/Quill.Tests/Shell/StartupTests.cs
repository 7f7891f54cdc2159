using Quill.Engine.Audio;
using Quill.Engine.Core;
using Quill.Engine.Resources;
using Quill.Engine.Storage;
using Quill.Profile;
using Quill.Screens;
using Quill.Services;
using Quill.Shell;
using Quill.Shell.Audio;
using Quill.Tests.Support;

namespace Quill.Tests.Shell;

public sealed class StartupTests : TestWorld
{
    private readonly string _fixtures;

    public StartupTests()
    {
        PluginMain.ResetStatics();
        AllChannelConfig.ForgetChannel();
        _fixtures = Path.Combine(DataFolder, "fixtures");
        Directory.CreateDirectory(Path.Combine(_fixtures, "UI"));
        GameResources.AddRoot(_fixtures, first: true);
    }

    public override void Dispose()
    {
        AllChannelConfig.ForgetChannel();
        PluginMain.ResetStatics();
        base.Dispose();
    }

    private void UseChannel(Channel channel)
    {
        var folder = Path.Combine(DataFolder, "streaming");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, AllChannelConfig.ChannelTxtName), ((int)channel).ToString());
        Host.ContentFolder = folder;
        AllChannelConfig.ForgetChannel();
    }

    private (Main main, List<(string step, float real)> steps) Boot()
    {
        var steps = new List<(string, float)>();
        PluginMain.StartupStepReached += s => steps.Add((s, Time.RealTime));
        var main = GameBootstrap.CreateFirstScene();
        Assert.True(Host.RunUntil(() => main.StartupDone, 600));
        return (main, steps);
    }

    private static void MakeReturningPlayer()
    {
        UserInfo.Instance.LoadAllInfo(QuillUserData.Instance, UserAttrib.IsPassExame);
        UserInfo.Instance.UserName = "Ada";
        UserInfo.Instance.CleanUp();
    }

    [Fact]
    public void Once_started_the_game_sounds_its_events_and_keeps_the_best_of_a_finished_game()
    {
        UseChannel(Channel.GooglePlay);
        var speaker = new RecordingSpeaker();
        Host.SetService<IAudioDevice>(speaker);
        MakeReturningPlayer();
        Boot();

        // A robot's right guess, a cleared picture, a skipped one, the end of a game.
        foreach (var (id, sound) in new[] { (LogicEventId.DrawRight, 3), (LogicEventId.Cleared, 5), (LogicEventId.Skipped, 6) })
        {
            speaker.Heard.Clear();
            LogicEvent.Fire(id, "robot");
            Host.Step();
            Assert.Equal([AudioMgr.SoundOf(sound)!.name], speaker.Heard);
        }
        speaker.Heard.Clear();
        LogicEvent.Fire(LogicEventId.GameOver, new GameOverParam { name = "Ada", score = 1230507, real_score = 123, mode = "common" });
        Host.Step();
        Assert.Equal([AudioMgr.SoundOf(11)!.name], speaker.Heard);
        Assert.Equal(1230507, UserInfo.Instance.GetInt(UserAttrib.BestTimeScore));
        Assert.Equal(("draw_common", 123), GameCenter.Reported[^1]);
    }

    [Theory]
    [InlineData(Channel.Appstore, true)]
    [InlineData(Channel.GooglePlay, false)]
    public void TheCoverStaysAtLeast1500msAndIsSkippedOnGooglePlay(Channel channel, bool cover)
    {
        UseChannel(channel);
        var coverSeen = false;
        PluginMain.StartupStepReached += s => coverSeen |= SceneObjectNamed("CoverNew");
        var (_, steps) = Boot();
        Assert.Equal(cover, steps.Any(s => s.step == "cover"));
        Assert.Equal(cover, coverSeen);
        var gone = steps.Single(s => s.step == "cover gone").real;
        var start = steps.Single(s => s.step == "load profile").real;
        Assert.InRange(gone - start, 1.5f, 1.5f + 3 * Host.FixedStep);
        Assert.False(SceneObjectNamed("CoverNew"));
        var services = steps.Select(s => s.step).SkipWhile(s => s != "framework root").TakeWhile(s => s != "cover gone").ToList();
        Assert.Equal(11, services.Count);
    }

    [Fact]
    public void AStartUpAlreadyOver1500msDoesNotWaitAtTheEnd()
    {
        UseChannel(Channel.GooglePlay);
        var steps = new List<(string step, int frame)>();
        PluginMain.StartupStepReached += s => steps.Add((s, Time.FrameCount));
        var slowHost = new HeadlessHost(0.5f);
        var main = GameBootstrap.CreateFirstScene();
        Assert.True(slowHost.RunUntil(() => main.StartupDone, 100));
        var rating = steps.Single(s => s.step == "rating prompts").frame;
        var gone = steps.Single(s => s.step == "cover gone").frame;
        Assert.Equal(rating, gone);
    }

    [Fact]
    public void AFirstRunShowsTheNoticeAndOpensTheMenuOnlyAfterItsButton()
    {
        UseChannel(Channel.GooglePlay);
        Boot();
        Assert.True(UserInfo.Instance.IsInCreateState);
        var ui = UIManager.Instance;
        Assert.IsType<AntiAddictionView>(ui.Top);
        Assert.False(ui.IsLoaded(LoginView.Info));
        Host.Step(30);
        ((AntiAddictionView)ui.Top!).OnAccept();
        Assert.Equal(new[] { "UI_CreateRole", "UI_LogIn" }, ui.OpenViews.Select(v => ((BaseView)v).GameObject.Name));
        Assert.False(ui.GetView<AntiAddictionView>(AntiAddictionView.Info)!.IsOpen);
    }

    [Fact]
    public void AReturningPlayerLandsOnTheMainMenuWithTheRecommendationsOverIt()
    {
        UseChannel(Channel.GooglePlay);
        MakeReturningPlayer();
        Boot();
        Assert.False(UserInfo.Instance.IsInCreateState);
        // the shipped configuration opens the promotions ("isOpen"), so the recommendation page greets the player
        Assert.True(UserInfo.Instance.GetBool(UserAttrib.IsPassExame));
        Assert.Equal(new[] { "UI_AD", "UI_LogIn" }, UIManager.Instance.OpenViews.Select(v => ((BaseView)v).GameObject.Name));
        ((ADView)UIManager.Instance.Top!).Close();
        Assert.IsType<LoginView>(UIManager.Instance.Top);
        Assert.Equal("open main menu", PluginMain.StartupStep);
    }

    [Fact]
    public void ABrokenScreenTemplateEndsStartUpWithTheLoadError()
    {
        UseChannel(Channel.GooglePlay);
        File.WriteAllText(Path.Combine(_fixtures, "UI", "UI_tishi.tpl.json"), """{ "name": "UI_tishi" }""");
        GameResources.ClearCache();
        var (main, _) = Boot();
        Assert.True(main.StartupDone);
        Assert.Contains(Errors, e => e.Contains("cannot found baseView in :UI_tishi"));
    }

    [Fact]
    public void QuitRunsBothHooksOnceThenCleansUpSingletons()
    {
        var calls = new List<string>();
        PluginMain.OnBeforeQuit = () => calls.Add("before");
        PluginMain.QuitEvent = () => throw new InvalidOperationException("ignored at quit");
        _ = UIManager.Instance;
        PluginMain.OnApplicationQuit();
        PluginMain.OnApplicationQuit();
        Assert.Equal(new[] { "before" }, calls);
        Assert.False(UIManager.HasInstance);
    }

    private static bool SceneObjectNamed(string name) =>
        Quill.Engine.Scene.SceneObject.FindByPath("/Canvas/" + name) != null;
}
