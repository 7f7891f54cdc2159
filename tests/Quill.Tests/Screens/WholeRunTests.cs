using Quill.Profile;
using Quill.Round;
using Quill.Screens;
using Quill.Shell;

namespace Quill.Tests.Screens;

/// <summary>The scripted player drives the real screens through a whole offline session, without a window.</summary>
public sealed class WholeRunTests() : TestWorld(WorldPart.Screens)
{
    private const string Script = """
        # The menu greets the profile; a time race in demonstration mode to its results.
        wait UI_LogIn 20
        expect name Tester
        demo on
        click UI_LogIn/Integrated/mode/time
        wait UI_Finish 200
        # The picture sheet of the first drawing, then back to the menu.
        click UI_Finish/panel/rows/row0/view
        wait UI_ShareMap
        click UI_ShareMap/buttons/close
        wait UI_Finish
        click UI_Finish/buttons/back
        wait UI_LogIn
        # A pen bought in the shop with the coins won.
        click UI_LogIn/Integrated/bottom/skin
        wait UI_Skin
        click UI_Skin/propshop/pen1/Button
        wait UI_buy
        click UI_buy/card/ok
        wait UI_Skin
        expect owned 1
        expect pen 1
        click UI_Skin/top/back
        wait UI_LogIn
        """;

    [Fact]
    public void AScriptedSessionPlaysAGameSeesTheResultsAndBuysAPen()
    {
        var config = GlobalConfig.GetInstance();
        var seconds = config.time_mode_second;
        config.time_mode_second = 20;
        try
        {
            Profile.AddInt(UserAttrib.Gold, 10);
            var gold = Profile.GetInt(UserAttrib.Gold);
            var moments = new List<string>();
            var goldAtResults = -1;
            LogicEvent.GetInstance()!.AddEventListener(LogicEventId.GameOver, (_, _) => goldAtResults = Profile.GetInt(UserAttrib.Gold));
            Views.OpenView(LoginView.Info, CloseType.One);
            var player = ScriptedActions.RunText(Script, moments.Add);
            StepUntil(() => player.Passed != null, 60 * 120, "end of the script");
            Assert.True(player.Passed, player.Failure);
            Assert.Equal(new[] { "script_done" }, moments);
            Assert.InRange(goldAtResults - gold, 0, 2);
            Assert.Equal(goldAtResults - 10, Profile.GetInt(UserAttrib.Gold));
            Assert.False(Logic.IsInBattle);
        }
        finally
        {
            config.time_mode_second = seconds;
        }
    }

    [Fact]
    public void A_failing_step_is_named_by_its_place_its_command_and_what_it_is_for()
    {
        Views.OpenView(LoginView.Info, CloseType.One);
        var player = ScriptedActions.RunText("""
            # The menu is up.
            wait UI_LogIn 5
            # The shop opens from the menu.
            click UI_LogIn/Integrated/bottom/skin
            wait UI_Nowhere 0.2 # the screen after the shop
            click UI_Skin/top/back
            """, source: "probe.txt");
        StepUntil(() => player.Passed != null, 60 * 30, "end of the script");
        Assert.False(player.Passed);
        Assert.StartsWith("probe.txt:5 \"wait UI_Nowhere 0.2\" (The shop opens from the menu — the screen after the shop): UI_Nowhere did not open", player.Failure);
    }
}
