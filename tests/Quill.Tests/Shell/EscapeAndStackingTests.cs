using Quill.Engine.Resources;
using Quill.Engine.Scene;
using Quill.Engine.UI;
using Quill.Profile;
using Quill.Shell;

namespace Quill.Tests.Shell;

/// <summary>Where Escape goes, which button it presses on a screen, which screen is drawn on top, and when a delayed action runs.</summary>
public sealed class EscapeAndStackingTests : TestWorld
{
    [Fact]
    public void Escape_is_offered_lowest_order_first_equal_orders_in_the_order_added_until_a_handler_takes_it()
    {
        var offered = new List<string>();
        var takes = "";
        Func<bool> Handler(string name) => () =>
        {
            offered.Add(name);
            return name == takes;
        };
        EscapeKey.Add(EscapeKey.ScreensOrder, Handler("dialog"));
        EscapeKey.Add(EscapeKey.GameOrder, Handler("game"));
        EscapeKey.Add(EscapeKey.ScreensOrder, Handler("back"));
        EscapeKey.Add(EscapeKey.DebugPanelOrder, Handler("debug"));
        EscapeKey.Add(EscapeKey.GameOrder, Handler("pause"));

        Assert.False(EscapeKey.Dispatch());
        Assert.Equal(["debug", "game", "pause", "dialog", "back"], offered);

        offered.Clear();
        takes = "pause";
        Assert.True(EscapeKey.Dispatch());
        Assert.Equal(["debug", "game", "pause"], offered);
    }

    private sealed class PlainView : BaseView
    {
    }

    [Theory]
    // The buttons on the screen (a "-" after a name: hidden; a "!" after it: not pressable) and the one Escape presses.
    [InlineData("cancel shutdown back close", "close")]
    [InlineData("cancel back shutdown", "back")]
    [InlineData("cancel shutdown", "shutdown")]
    [InlineData("ok cancel", "cancel")]
    [InlineData("close- back! cancel", "cancel")]
    [InlineData("ok", "")]
    public void Escape_on_a_screen_presses_its_close_back_shutdown_or_cancel_button_in_that_order(string buttons, string pressed)
    {
        var screen = new SceneObject("screen");
        var view = screen.AddComponent<PlainView>();
        var panel = new SceneObject("panel", screen);
        var presses = new List<string>();
        foreach (var spec in buttons.Split(' '))
        {
            var name = spec.TrimEnd('-', '!');
            var button = new SceneObject(name, panel).AddComponent<Button>();
            button.onClick = () => presses.Add(name);
            button.interactable = !spec.EndsWith('!');
            button.GameObject.SetActive(!spec.EndsWith('-'));
        }

        Assert.Equal(pressed != "", view.OnBackKey());
        Assert.Equal(pressed == "" ? [] : [pressed], presses);
    }

    [Fact]
    public void A_screen_opened_again_while_another_lies_above_it_is_drawn_on_top()
    {
        var fixtures = Path.Combine(DataFolder, "fixtures", "UI");
        Directory.CreateDirectory(fixtures);
        foreach (var name in new[] { "A", "B" })
        {
            File.WriteAllText(Path.Combine(fixtures, $"UI_Test{name}.tpl.json"), $$"""{ "name": "UI_Test{{name}}", "components": [ { "type": "TestView{{name}}" } ] }""");
        }
        GameResources.AddRoot(Path.Combine(DataFolder, "fixtures"), first: true);
        UIRoot.EnsureCanvases();
        UserInfo.Instance.LoadAllInfo(QuillUserData.Instance, UserAttrib.IsPassExame);
        UIManager.Instance.Init(false);
        var ui = UIManager.Instance;

        ui.OpenView(TestViewA.Info, CloseType.None);
        ui.OpenView(TestViewB.Info, CloseType.None);
        ui.OpenView(TestViewA.Info, CloseType.None);

        var canvas = SceneObject.FindByPath("/Canvas")!;
        Assert.Same(ui.GetView<TestViewA>(TestViewA.Info)!.GameObject, canvas.Children[^1]);
    }

    [Fact]
    public void A_delayed_action_waits_its_delay_from_when_it_was_asked_and_actions_due_together_run_in_one_update()
    {
        Host.RunSeconds(2);
        var hub = SimpleDelayCall.Instance;
        hub.Create();
        var ran = new List<string>();
        hub.AddDelay(1, () => ran.Add("first"));
        hub.AddDelay(1, () => ran.Add("second"));

        Host.RunSeconds(0.9f);
        Assert.Empty(ran);
        Assert.True(Host.RunUntil(() => ran.Count > 0, 30));
        Assert.Equal(["second", "first"], ran);
        Assert.Equal(0, hub.PendingCount);
    }
}
