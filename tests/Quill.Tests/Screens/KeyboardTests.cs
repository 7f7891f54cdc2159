using Quill.Engine.Input;
using Quill.Engine.Platform;
using Quill.Engine.UI;
using Quill.Localisation;
using Quill.Profile;
using Quill.Screens;
using Quill.Shell;

namespace Quill.Tests.Screens;

/// <summary>The keyboard on the screens: Escape goes back or asks to quit, Enter confirms, Tab moves a visible focus.</summary>
public sealed class KeyboardTests() : TestWorld(WorldPart.Screens)
{
    /// <summary>Each key in a frame of its own.</summary>
    private void Press(params (Key key, bool shift)[] keys)
    {
        foreach (var (key, shift) in keys)
        {
            KeyInput.SetFrame(KeyInput.Mask(key), shiftTab: shift);
            Host.Step();
        }
    }

    private static (Key, bool) K(Key key, bool shift = false) => (key, shift);

    [Fact]
    public void Escape_on_the_menu_asks_whether_to_quit_and_the_answer_is_kept()
    {
        UseLanguage(LanguageCode.English);
        Open<LoginView>(LoginView.Info, CloseType.All);
        Press(K(Key.Escape));
        Assert.True(Alert.IsShowing);
        Assert.Equal("Quit the game?", Alert.ShownText);
        Press(K(Key.Escape));
        Assert.False(Alert.IsShowing);
        Assert.False(Application.QuitRequested);
        Press(K(Key.Escape));
        Press(K(Key.Enter));
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void Escape_closes_a_screen_over_the_menu_and_goes_back_from_help()
    {
        Open<LoginView>(LoginView.Info, CloseType.All);
        Open<SettingView>(SettingView.Info);
        Press(K(Key.Escape));
        Assert.IsType<LoginView>(Top);
        Open<HelpView>(HelpView.Info, CloseType.One);
        Press(K(Key.Escape));
        Assert.IsType<LoginView>(Top);
        Open<SkinView>(SkinView.Info);
        Press(K(Key.Escape));
        Assert.IsType<LoginView>(Top);
    }

    [Fact]
    public void Tab_walks_the_top_screen_in_reading_order_and_Enter_presses_the_focused_control()
    {
        Open<LoginView>(LoginView.Info, CloseType.All);
        var settings = Open<SettingView>(SettingView.Info);
        var controls = KeyboardFocus.ControlsOf(settings.GameObject);
        Assert.Equal(["Button", "music", "Button", "zh_hans", "zh_hant", "en", "close"], controls.Select(c => c.Name).ToArray());
        Press(K(Key.Tab));
        Assert.Same(controls[0], KeyboardFocus.Focused);
        Assert.True(KeyboardFocus.TryGetRing(out _));
        Press(K(Key.Tab), K(Key.Tab), K(Key.Tab, shift: true));
        Assert.Same(controls[1], KeyboardFocus.Focused);
        var muted = Profile.GetInt(UserAttrib.MuteMusic);
        Press(K(Key.Enter));
        Assert.NotEqual(muted, Profile.GetInt(UserAttrib.MuteMusic));
        // Shift+Tab from the first control wraps to the last
        Press(K(Key.Tab, shift: true), K(Key.Tab, shift: true));
        Assert.Same(controls[^1], KeyboardFocus.Focused);
    }

    [Theory]
    [InlineData(Key.Down, 1)]
    [InlineData(Key.Right, 1)]
    [InlineData(Key.Up, -1)]
    [InlineData(Key.Left, -1)]
    public void Arrow_keys_move_the_focus_on_or_back_and_Space_presses_the_focused_control(Key key, int step)
    {
        Open<LoginView>(LoginView.Info, CloseType.All);
        var settings = Open<SettingView>(SettingView.Info);
        var controls = KeyboardFocus.ControlsOf(settings.GameObject);
        var muted = Profile.GetInt(UserAttrib.MuteMusic);
        // Nothing has the focus yet: Space presses nothing.
        Press(K(Key.Space));
        Assert.Null(KeyboardFocus.Focused);
        Press(K(Key.Tab), K(Key.Tab), K(Key.Tab));

        Press(K(key));
        Assert.Same(controls[2 + step], KeyboardFocus.Focused);
        // The ring stays until the mouse is pressed.
        Host.Step();
        Assert.True(KeyboardFocus.TryGetRing(out _));

        // The music switch, pressed with Space.
        Press(K(step > 0 ? Key.Up : Key.Right), K(step > 0 ? Key.Left : Key.Up));
        Assert.Same(controls[1], KeyboardFocus.Focused);
        Press(K(Key.Space));
        Assert.NotEqual(muted, Profile.GetInt(UserAttrib.MuteMusic));
    }

    [Fact]
    public void Enter_in_the_name_field_confirms_the_name()
    {
        var view = Open<CreateRoleView>(CreateRoleView.Info);
        Assert.True(view.m_input!.isFocused);
        TextInput.Type("\b\b\b\b\b\b\b\bAda");
        Host.Step();
        TextInput.Clear();
        Press(K(Key.Enter));
        Assert.Equal("Ada", Profile.UserName);
        Assert.IsType<LoginView>(Top);
    }

    [Fact]
    public void Enter_presses_the_default_button_of_the_notice_and_of_the_purchase_prompt()
    {
        var runs = 0;
        Open<AntiAddictionView>(AntiAddictionView.Info, CloseType.None, (Action)(() => runs++));
        Press(K(Key.Enter));
        Assert.Equal(1, runs);

        Views.CloseView(CloseType.All);
        Open<LoginView>(LoginView.Info, CloseType.All);
        Open<SkinView>(SkinView.Info, CloseType.None, ShopFrom.Main);
        var pen = ShopItem.m_dicShopItem[1];
        Profile.AddInt(UserAttrib.Gold, 100);
        Click(pen.GameObject.Find("Button")!);
        Assert.IsType<BuyView>(Top);
        Press(K(Key.Enter));
        Assert.True(QuillUserData.Instance.OwnItem(1));
    }

    [Fact]
    public void An_alert_takes_the_keyboard_before_the_screen_under_it()
    {
        Open<LoginView>(LoginView.Info, CloseType.All);
        var settings = Open<SettingView>(SettingView.Info);
        var answers = new List<bool>();
        Quill.Monetisation.IosAlertView.ShowAlertViewInfo("note", answers.Add);
        Press(K(Key.Tab));
        Assert.Equal("ok", KeyboardFocus.Focused?.Name);
        Press(K(Key.Escape));
        Assert.Equal([true], answers);
        Assert.Same(settings, Top);
    }
}
