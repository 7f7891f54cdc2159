using Quill.Engine.Input;
using Quill.Engine.Scene;
using Quill.Engine.UI;
using Quill.Localisation;
using Quill.Monetisation;
using Quill.Profile;
using Quill.Screens;
using Quill.Services;
using Quill.Shell;

namespace Quill.Tests;

/// <summary>
/// The world's screens: canvases, the view manager, an empty remote configuration and the screens' hooks on top of a
/// game world. The in-game and matching screens are stood in by bare views.
/// </summary>
public abstract partial class TestWorld
{
    private void SetUpScreens()
    {
        var ui = Path.Combine(Fixtures, "UI");
        Directory.CreateDirectory(ui);
        File.WriteAllText(Path.Combine(ui, "UI_Main.tpl.json"), """{ "name": "UI_Main", "components": [ { "type": "DrawView" } ] }""");
        File.WriteAllText(Path.Combine(ui, "UI_Match.tpl.json"), """
            { "name": "UI_Match", "components": [ { "type": "MatchView", "lst": ["@s0", "@s1", "@s2"] } ],
              "children": [ { "name": "s0", "components": [ { "type": "MatchViewItem" } ] }, { "name": "s1", "components": [ { "type": "MatchViewItem" } ] },
                            { "name": "s2", "components": [ { "type": "MatchViewItem" } ] } ] }
            """);
        UIRoot.EnsureCanvases();
        UIManager.Instance.Init(false);
        GameCfg.Use(new GameCfg());
        Config.Use(new Config());
        ScreensModule.Install();
    }

    private static void TearDownScreens()
    {
        Config.Use(null);
        GameCfg.Use(null);
    }

    protected static UIManager Views => UIManager.Instance;

    protected static BaseView? Top => UIManager.Instance.Top;

    protected static T Open<T>(ViewInfo info, CloseType close = CloseType.None, object? param = null) where T : BaseView
    {
        UIManager.Instance.OpenView(info, close, param);
        return Assert.IsType<T>(UIManager.Instance.Top);
    }

    /// <summary>The in-game screen at the given size, for a fresh profile (from the shipped template in a round world).</summary>
    protected static DrawView OpenGameScreen(int width, int height)
    {
        Screen.SetSize(width, height);
        LoadProfile();
        UIRoot.EnsureCanvases();
        UIManager.Instance.Init(false);
        UIManager.Instance.OpenView(DrawView.Info, CloseType.All);
        return UIManager.Instance.GetView<DrawView>(DrawView.Info)!;
    }

    protected static SceneObject At(BaseView view, string path) =>
        view.GameObject.Find(path) ?? throw new Xunit.Sdk.XunitException($"no {path} under {view.GameObject.Name}");

    protected static string TextAt(BaseView view, string path) => At(view, path).GetComponent<Text>()!.text;

    /// <summary>A click as the pointer gives it.</summary>
    protected static void Click(SceneObject obj)
    {
        var target = PointerDispatch.FindHandler(obj, PointerEventKind.Click) ?? throw new Xunit.Sdk.XunitException(obj.Name + " takes no clicks");
        PointerDispatch.Send(target, PointerEventKind.Click, new PointerEventData());
    }

    protected static void Click(BaseView view, string path) => Click(At(view, path));

    protected static AlertDialog Alert => AlertDialog.Current;

    protected static void UseLanguage(int code) => UserInfo.Instance.SetInt(CommonUserAttrib.Language, code);

    protected static void Configure(string text) => Config.Instance!.OnReceiveCfg(text);

    /// <summary>Starts a time race from the menu, in English, and steps until the player is drawing on the in-game screen.</summary>
    protected DrawView StartTimeRaceOnScreen()
    {
        UseLanguage(LanguageCode.English);
        Open<LoginView>(LoginView.Info, CloseType.One);
        LoginView.OnClickGmae(Quill.Round.DrawType.LimitTime);
        StepUntil(() => Logic.DrawingState == Quill.Round.DrawState.GoingOn && Top is DrawView && User.State == Quill.Round.PlayerState.Drawing, what: "drawing under way");
        Host.Step(30);
        return Xunit.Assert.IsType<DrawView>(Top);
    }
}
