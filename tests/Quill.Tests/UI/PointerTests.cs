using System.Numerics;
using Quill.Engine.Input;
using Quill.Engine.Scene;
using Quill.Engine.UI;
using Quill.Shell;

namespace Quill.Tests.UI;

/// <summary>Hit testing and pointer events on a 750 x 1334 screen (one unit per pixel, y flipped).</summary>
public sealed class PointerTests : TestWorld
{
    private readonly SceneObject _canvas;

    public PointerTests()
    {
        Screen.SetSize(750, 1334);
        UIRoot.EnsureCanvases();
        _canvas = SceneObject.FindByPath("/" + UIRoot.CanvasName)!;
    }

    private static Vector2 ScreenOf(Vector2 world) => UISpace.WorldToScreen(world);

    private static RectTransform Box(string name, SceneObject parent, Vector2 center, Vector2 size, bool target = true)
    {
        var rt = RectTransform.Create(name, parent, Vector2.Zero, Vector2.Zero, center, size);
        rt.GameObject.AddComponent<Image>().raycastTarget = target;
        return rt;
    }

    /// <summary>The pointer comes to the point over the interface as drawn (a frame), then clicks.</summary>
    private void Click(Vector2 world, bool sameFrame)
    {
        var p = ScreenOf(world);
        PointerInput.SetFrame(p, false, false, false);
        Host.Step();
        if (sameFrame)
        {
            PointerInput.SetFrame(p, false, true, true);
            Host.Step();
        }
        else
        {
            PointerInput.SetFrame(p, true, true, false);
            Host.Step();
            PointerInput.SetFrame(p, false, false, true);
            Host.Step();
        }
        PointerInput.SetFrame(p, false, false, false);
        Host.Step();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_click_reaches_the_topmost_element_even_when_press_and_release_share_a_frame(bool sameFrame)
    {
        var below = Box("below", _canvas, new(200, 200), new(200, 200));
        var above = Box("above", _canvas, new(250, 250), new(100, 100));
        var clicks = new List<string>();
        EventListener.Get(below.GameObject).onClick = o => clicks.Add(o.Name);
        EventClick.Get(above.GameObject).onClick = () => clicks.Add("above");
        Click(new(250, 250), sameFrame);
        Click(new(130, 130), sameFrame);
        Assert.Equal(["above", "below"], clicks);
    }

    [Fact]
    public void Hidden_elements_those_that_let_the_pointer_through_and_clipped_parts_are_not_hit()
    {
        var box = Box("box", _canvas, new(200, 200), new(100, 100));
        UIFrame.Make();
        Assert.Same(box.GameObject, UIFrame.Raycast(new(200, 200)));
        Assert.Null(UIFrame.Raycast(new(400, 400)));

        box.GameObject.GetComponent<Image>()!.raycastTarget = false;
        UIFrame.Make();
        Assert.Null(UIFrame.Raycast(new(200, 200)));

        var viewport = Box("viewport", _canvas, new(500, 500), new(100, 100), target: false);
        viewport.GameObject.AddComponent<RectMask2D>();
        var content = RectTransform.Create("content", viewport.GameObject, Vector2.Zero, Vector2.Zero, new(50, 50), new(300, 300));
        content.GameObject.AddComponent<Image>();
        UIFrame.Make();
        Assert.Same(content.GameObject, UIFrame.Raycast(new(500, 500)));
        Assert.Null(UIFrame.Raycast(new(580, 500)));

        viewport.GameObject.SetActive(false);
        UIFrame.Make();
        Assert.Null(UIFrame.Raycast(new(500, 500)));
    }

    [Fact]
    public void The_pointer_over_the_interface_is_known_and_a_higher_canvas_wins()
    {
        var main = SceneObject.FindByPath("/" + UIRoot.MainCanvasName)!;
        var low = Box("low", main, new(300, 300), new(200, 200));
        var high = Box("high", _canvas, new(300, 300), new(50, 50));
        PointerInput.SetFrame(ScreenOf(new(300, 300)), false, false, false);
        Host.Step();
        Assert.True(EventSystem.IsPointerOverGameObject());
        Assert.Same(high.GameObject, UIFrame.Raycast(new(300, 300)));
        Assert.Same(low.GameObject, UIFrame.Raycast(new(380, 300)));
        PointerInput.SetFrame(ScreenOf(new(700, 1200)), false, false, false);
        Host.Step();
        Assert.False(EventSystem.IsPointerOverGameObject());
    }

    [Fact]
    public void A_drag_scrolls_a_scroll_view_and_does_not_click_and_the_wheel_scrolls_it_too()
    {
        var viewport = Box("viewport", _canvas, new(375, 600), new(300, 300));
        viewport.GameObject.AddComponent<RectMask2D>();
        var content = RectTransform.Create("content", viewport.GameObject, new(0, 1), new(1, 1), Vector2.Zero, new(0, 900));
        content.pivot = new(0.5f, 1);
        var item = Box("item", content.GameObject, new(150, 850), new(300, 100));
        var scroll = viewport.GameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.inertia = false;
        var clicked = 0;
        EventClick.Get(item.GameObject).onClick = () => clicked++;

        var start = new Vector2(375, 700);
        Host.Step();
        PointerInput.SetFrame(ScreenOf(start), true, true, false);
        Host.Step();
        for (var i = 1; i <= 10; i++)
        {
            PointerInput.SetFrame(ScreenOf(start + new Vector2(0, 20 * i)), true, false, false);
            Host.Step();
        }
        PointerInput.SetFrame(ScreenOf(start + new Vector2(0, 200)), false, false, true);
        Host.Step();
        Assert.Equal(0, clicked);
        Assert.Equal(200, content.anchoredPosition.Y, 1);

        // the content cannot leave the viewport uncovered
        PointerInput.SetFrame(ScreenOf(start), false, false, false, wheel: -100);
        Host.Step();
        Assert.Equal(600, content.anchoredPosition.Y, 1);
        PointerInput.SetFrame(ScreenOf(start), false, false, false, wheel: 1);
        Host.Step();
        Assert.Equal(600 - scroll.scrollSensitivity, content.anchoredPosition.Y, 1);
    }

    [Fact]
    public void A_focused_input_field_takes_typing_backspace_and_paste_and_a_click_elsewhere_ends_it()
    {
        var fieldBox = Box("field", _canvas, new(375, 600), new(400, 80));
        var label = RectTransform.Create("text", fieldBox.GameObject, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var text = label.GameObject.AddComponent<Text>();
        var field = fieldBox.GameObject.AddComponent<InputField>();
        field.textComponent = text;
        field.characterLimit = 6;
        string? ended = null;
        field.onEndEdit = s => ended = s;
        Click(new(375, 600), sameFrame: true);
        Assert.True(field.isFocused);

        TextInput.Type("画ab");
        Host.Step();
        TextInput.Type("\b");
        Host.Step();
        TextInput.SetFrame([], false, "小猫\ncat");
        Host.Step();
        TextInput.Clear();
        Assert.Equal("画a小猫ca", field.text);
        Assert.Equal("画a小猫ca", text.text);

        Click(new(100, 100), sameFrame: true);
        Assert.False(field.isFocused);
        Assert.Equal("画a小猫ca", ended);
    }

    [Theory]
    [InlineData("xxxxxxxxxx", "xxxxxxxxxx")]
    [InlineData("qwerty", "qwerty")]
    [InlineData("ab\bc\bd", "ad")]
    [InlineData("猫\b\bok", "ok")]
    [InlineData("e\u0301\bx", "x")]
    public void A_burst_of_typing_in_one_frame_arrives_whole_and_in_order(string typed, string expected)
    {
        var fieldBox = Box("field", _canvas, new(375, 600), new(400, 80));
        var field = fieldBox.GameObject.AddComponent<InputField>();
        field.characterLimit = 12;
        Click(new(375, 600), sameFrame: true);
        TextInput.Type(typed);
        Host.Step();
        TextInput.Clear();
        Assert.Equal(expected, field.text);
    }

    [Fact]
    public void A_button_shows_its_pressed_look_while_held_over_it()
    {
        var box = Box("button", _canvas, new(200, 200), new(100, 100));
        var button = box.GameObject.AddComponent<Button>();
        var clicks = 0;
        button.onClick = () => clicks++;
        Host.Step();
        PointerInput.SetFrame(ScreenOf(new(200, 200)), true, true, false);
        Host.Step();
        Assert.True(button.IsPressed);
        Host.Step();
        Assert.Equal(button.pressedColor, box.GameObject.GetComponent<Image>()!.stateTint);
        PointerInput.SetFrame(ScreenOf(new(200, 200)), false, false, true);
        Host.Step();
        Assert.False(button.IsPressed);
        Assert.Equal(1, clicks);
        button.interactable = false;
        Click(new(200, 200), sameFrame: true);
        Assert.Equal(1, clicks);
    }
}
