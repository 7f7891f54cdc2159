using System.Numerics;
using Quill.Engine.Core;
using Quill.Engine.Input;
using Quill.Engine.Scene;
using Quill.Engine.UI;
using Quill.Shell;

namespace Quill.Tests.UI;

/// <summary>The interface of a frame: laid out and built once, after the updates, and read by everything that draws or aims.</summary>
public sealed class FramePhaseTests : TestWorld
{
    private readonly RectTransform _box;
    private readonly Mover _mover;

    public FramePhaseTests()
    {
        Screen.SetSize(750, 1334);
        UIRoot.EnsureCanvases();
        var canvas = SceneObject.FindByPath("/" + UIRoot.CanvasName)!;
        _box = RectTransform.Create("box", canvas, Vector2.Zero, Vector2.Zero, new(200, 200), new(100, 100));
        _box.GameObject.AddComponent<Image>();
        _mover = new SceneObject("mover").AddComponent<Mover>();
        _mover.box = _box;
    }

    /// <summary>Moves the box in its Update when told where.</summary>
    private sealed class Mover : Component
    {
        public RectTransform? box;
        public Vector2? to;

        protected override void Update()
        {
            if (to is { } place)
            {
                box!.anchoredPosition = place;
                to = null;
            }
        }
    }

    private Rect DrawnRect()
    {
        foreach (var item in UIFrame.Items)
        {
            if (item.graphic.GameObject == _box.GameObject)
            {
                return item.rect;
            }
        }
        throw new InvalidOperationException("the box is not in the draw list");
    }

    private void Press(Vector2 world)
    {
        var p = UISpace.WorldToScreen(world);
        PointerInput.SetFrame(p, false, true, true);
        Host.Step();
        PointerInput.SetFrame(p, false, false, false);
    }

    [Fact]
    public void A_move_made_in_an_update_is_laid_out_drawn_and_aimed_at_from_the_one_list_built_that_frame()
    {
        Host.Step();
        var builds = UIFrame.BuildCount;
        var seenByCapture = new List<(int frame, Rect rect)>();
        _mover.to = new Vector2(500, 500);
        UIFrame.WhenBuilt(() => seenByCapture.Add((UIFrame.BuiltFrame, DrawnRect())));
        Host.Step();

        // laid out: the object sits at its pivot's new place; built: the draw list has it there, in this frame
        Assert.Equal(new Vector2(500, 500), _box.GameObject.WorldPosition);
        Assert.Equal(new Rect(450, 450, 100, 100), DrawnRect());
        Assert.Equal(Time.FrameCount, UIFrame.BuiltFrame);
        Assert.Equal(Time.FrameCount, UIFrame.LaidOutFrame);
        // what waits for the list reads this frame's, once
        Assert.Equal([(Time.FrameCount, new Rect(450, 450, 100, 100))], seenByCapture);

        // the pointer aims at the box where it was drawn, not where it was before
        var clicks = new List<Vector2>();
        EventListener.Get(_box.GameObject).onClick = _ => clicks.Add(_box.anchoredPosition);
        Press(new(200, 200));
        Press(new(500, 500));
        Assert.Equal([new Vector2(500, 500)], clicks);
        Host.Step(3);
        Assert.Equal(builds + 6, UIFrame.BuildCount);
        Assert.Single(seenByCapture);
    }

    [Fact]
    public void What_a_click_changes_is_drawn_in_the_frame_of_the_click()
    {
        EventListener.Get(_box.GameObject).onClick = _ => _box.anchoredPosition = new Vector2(600, 300);
        Host.Step();
        var frame = Time.FrameCount + 1;
        Press(new(200, 200));
        Assert.Equal(frame, UIFrame.BuiltFrame);
        Assert.Equal(new Rect(550, 250, 100, 100), DrawnRect());
    }
}
