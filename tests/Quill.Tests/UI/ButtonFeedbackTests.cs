using System.Numerics;
using Quill.Engine.Input;
using Quill.Engine.Scene;
using Quill.Engine.UI;

namespace Quill.Tests.UI;

/// <summary>What a button looks like under the pointer: lighter when hovered, darker and smaller while pressed, grey when it cannot be pressed.</summary>
public sealed class ButtonFeedbackTests : TestWorld
{
    public ButtonFeedbackTests()
    {
        Screen.SetSize(750, 1334);
        UIRoot.EnsureCanvases();
    }

    [Fact]
    public void A_button_shows_hover_press_and_disabled_and_a_press_that_slides_off_it_shows_nothing()
    {
        var canvas = SceneObject.FindByPath("/" + UIRoot.CanvasName)!;
        var rt = RectTransform.Create("button", canvas, Vector2.Zero, Vector2.Zero, new(300, 300), new(200, 100));
        var image = rt.GameObject.AddComponent<Image>();
        var button = rt.GameObject.AddComponent<Button>();
        button.targetGraphic = image;
        button.onClick = () => { };
        var on = UISpace.WorldToScreen(new(300, 300));
        var off = UISpace.WorldToScreen(new(600, 900));

        (Color tint, float width) Frame(Vector2 at, bool down, bool pressed, bool released)
        {
            PointerInput.SetFrame(at, down, pressed, released);
            Host.Step();
            var item = UIFrame.Items.ToArray().Single(i => i.graphic == image);
            return (image.stateTint, item.rect.width);
        }

        Assert.Equal((button.normalColor, 200f), Frame(off, false, false, false));
        Assert.Equal((button.highlightedColor, 200f), Frame(on, false, false, false));
        var pressed = Frame(on, true, true, false);
        Assert.Equal(button.pressedColor, pressed.tint);
        Assert.Equal(200 * button.pressedScale, pressed.width, 3);
        // Held down but off the button: it would not be clicked, so it does not look pressed.
        Assert.Equal((button.normalColor, 200f), Frame(off, true, false, false));
        Frame(off, false, false, true);
        // Back over it after the press ended: only hovered.
        Assert.Equal((button.highlightedColor, 200f), Frame(on, false, false, false));

        button.interactable = false;
        Assert.Equal((button.disabledColor, 200f), Frame(on, true, true, false));
    }
}
