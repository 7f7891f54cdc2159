using System.Numerics;
using Quill.Engine.Scene;
using Quill.Engine.UI;
using Quill.Profile;
using Quill.Round;
using Quill.Screens;
using Quill.Shell;

namespace Quill.Tests.Screens;

/// <summary>Presses on the real in-game screen: a control over the player's panel takes the press, bare panel draws.</summary>
public sealed class PressOverControlsTests : TestWorld
{
    public PressOverControlsTests() : base(WorldPart.Screens)
    {
        // the shipped in-game screen rather than the bare stand-in
        File.Delete(Path.Combine(Fixtures, "UI", "UI_Main.tpl.json"));
    }

    private static Vector2 ScreenCentre(SceneObject obj)
    {
        var rect = obj.GetComponent<RectTransform>()!.WorldRect;
        return UISpace.WorldToScreen((rect.min + rect.max) / 2);
    }

    private int PointsDrawn => User.Control!.Panel.Lines.Sum(l => l.Points.Count);

    private void Press(Vector2 at)
    {
        SetPointer(at, true, true, false);
        Host.Step();
    }

    private void Drag(Vector2 to)
    {
        SetPointer(to, true, false, false);
        Host.Step();
    }

    /// <summary>A time race on the shipped screen with no skips and no coins left, and a skip tapped: the dialog that asks for coins shows over the player's panel.</summary>
    private void ShowNotEnoughCoinsOverTheGame()
    {
        StartTimeRaceOnScreen();
        Profile.SetInt(UserAttrib.SkipCount, 0);
        Profile.CostInt(UserAttrib.Gold, Profile.GetInt(UserAttrib.Gold));
        ((DrawView)Top!).OnClickSkip();
        Host.Step(5);
        Assert.True(Alert.IsShowing);
    }

    private void Release(Vector2 at)
    {
        SetPointer(at, false, false, true);
        Host.Step();
        SetPointer(at, false, false, false);
        Host.Step();
    }

    [Fact]
    public void A_press_on_a_dialog_button_over_the_panel_draws_nothing_while_bare_panel_draws()
    {
        ShowNotEnoughCoinsOverTheGame();
        var button = ScreenCentre(Alert._ok!);
        Assert.True(User.Control!.IsPositionInRect(button), "the dialog's button sits over the player's panel");
        Assert.Equal(DrawState.GoingOn, Logic.DrawingState);

        Press(button);
        Drag(button + new Vector2(0, 40));
        Release(button + new Vector2(0, 40));
        Assert.Equal(0, PointsDrawn);
        Assert.False(User.Control.IsButtonDown);
        if (Top is SkinView)
        {
            Click(Top, "top/back");
        }
        Assert.False(Alert.IsShowing);

        // bare panel draws where the button was, and a stroke under way goes on under a control that appears
        Press(button);
        Assert.Equal(1, PointsDrawn);
        ((DrawView)Top!).OnClickSkip();
        Host.Step();
        Assert.True(Alert.IsShowing);
        Drag(button + new Vector2(0, 40));
        var beforeControl = PointsDrawn;
        Drag(ScreenCentre(Alert._ok!) + new Vector2(3, 3));
        Assert.True(PointsDrawn > beforeControl, "the stroke stopped under the dialog's button");
        Release(ScreenCentre(Alert._ok!));
        Assert.False(User.Control.IsButtonDown);
    }

    [Fact]
    public void A_press_anywhere_on_a_dialog_over_the_panel_draws_nothing()
    {
        ShowNotEnoughCoinsOverTheGame();
        var card = Alert.GameObject.Find("card")!.GetComponent<RectTransform>()!.WorldRect;
        var area = ((DrawView)Top!).GameObject.Find("user/card/area")!.GetComponent<RectTransform>()!.WorldRect;
        var places = new (string what, Vector2 at)[]
        {
            ("the card's plain background", UISpace.WorldToScreen(new Vector2(card.min.X + 20, card.min.Y + 60))),
            ("the dimmed backdrop", UISpace.WorldToScreen(new Vector2(area.min.X + 20, area.min.Y + 20))),
        };
        foreach (var (what, at) in places)
        {
            Assert.True(User.Control!.IsPositionInRect(at), what + " lies over the player's panel");
            Press(at);
            Assert.False(UIFrame.Raycast(UISpace.ScreenToWorld(at)) is { } hit && PointerDispatch.FindHandler(hit, PointerEventKind.Click) != null, what + " is no button");
            Drag(at + new Vector2(30, 30));
            Release(at + new Vector2(30, 30));
            Assert.True(PointsDrawn == 0, "a press on " + what + " drew on the panel");
            Assert.True(Alert.IsShowing);
        }
    }
}
