using System.Numerics;
using Quill.Engine.Input;
using Quill.Engine.Scene;
using Quill.Engine.UI;

namespace Quill.Tests.UI;

public sealed class LayoutTests : TestWorld
{
    public LayoutTests()
    {
        SafeArea.Override(null);
    }

    public override void Dispose()
    {
        Screen.SetSize(750, 1334);
        base.Dispose();
    }

    [Theory]
    [InlineData(1080, 1920, 1f, PhoneScaleType.Normal, 5f)]
    [InlineData(1080, 2400, 0f, PhoneScaleType.Height, 6f)]
    [InlineData(1536, 2048, 1f, PhoneScaleType.Width, 4f)]
    [InlineData(750, 1334, 0f, PhoneScaleType.Normal, 5f)]
    public void Screens_pick_the_canvas_match_and_the_layout_family(int w, int h, float match, PhoneScaleType type, float cameraSize)
    {
        Screen.SetSize(w, h);
        var canvas = UIRoot.EnsureCanvas("Canvas", "up_ui", 0);
        Assert.Equal(match, canvas.GetComponent<CanvasScaler>()!.matchWidthOrHeight);
        Assert.Equal(match, CanvasAdapter.MatchFor(w, h));
        Assert.Equal(type, PhoneScale.TypeOf(w, h));
        var camera = new SceneObject("camera").AddComponent<CameraScale>();
        Assert.Equal(cameraSize, camera.GameObject.GetComponent<Camera>()!.orthographicSize);
        Assert.Same(camera, CameraScale.Instance);
    }

    [Fact]
    public void A_1080_by_1920_screen_scales_by_height_so_the_reference_layout_fits()
    {
        Screen.SetSize(1080, 1920);
        Assert.Equal(1.7777778f, CanvasAdapter.Current_HW = 1920f / 1080f, 4);
        Assert.True(CanvasAdapter.Current_HW < CanvasAdapter.PortraitHW);
        Assert.Equal(1920f / 1334f, UISpace.ScaleFactor, 4);
        var size = UISpace.CanvasSize;
        Assert.Equal(1334f, size.Y, 2);
        Assert.True(size.X >= 750f);
    }

    [Fact]
    public void A_safe_area_of_the_whole_screen_gives_full_anchors_and_a_notch_narrows_them()
    {
        Screen.SetSize(1080, 2400);
        var view = new SceneObject("view");
        var rt = view.AddComponent<RectTransform>();
        view.AddComponent<SetCanvasBounds>();
        Assert.Equal(Vector2.Zero, rt.anchorMin);
        Assert.Equal(Vector2.One, rt.anchorMax);

        SetCanvasBounds.Apply(rt, new Rect(0, 100, 1080, 2200), 1080, 2400, topAddSize: 0);
        Assert.Equal(100f / 2400f, rt.anchorMin.Y, 5);
        Assert.Equal(2300f / 2400f, rt.anchorMax.Y, 5);
        SetCanvasBounds.Apply(rt, new Rect(0, 100, 1080, 2200), 1080, 2400, topAddSize: 50);
        Assert.Equal(2350f / 2400f, rt.anchorMax.Y, 5);
    }

    [Fact]
    public void Ignoring_the_bounds_stretches_over_the_cut_off_parts()
    {
        var rt = new SceneObject("bg").AddComponent<RectTransform>();
        SetCanvasBoundsIgnore.Apply(rt, 0.05f, 0.95f);
        Assert.Equal(new Vector2(0, -0.06f), rt.anchorMin);
        Assert.Equal(new Vector2(1, 1.06f), rt.anchorMax);
    }

    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Rects => new()
    {
        // anchors min, max, pivot, anchored position, size delta -> rectangle inside a 200 x 100 parent at (0, 0)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(20, 10), new Rect(90, 45, 20, 10) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Rect(0, 0, 200, 100) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -10), new Rect(10, 5, 180, 90) },
        { new(0, 1), new(1, 1), new(0.5f, 1), new(0, -5), new(-10, 30), new Rect(5, 65, 190, 30) },
        { new(1, 0), new(1, 0), new(1, 0), new(-4, 6), new(50, 20), new Rect(146, 6, 50, 20) },
    };

    [Theory]
    [MemberData(nameof(Rects))]
    public void Anchors_pivot_and_offsets_place_the_rectangle(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, Rect expected)
    {
        var rt = new SceneObject("x").AddComponent<RectTransform>();
        rt.anchorMin = aMin;
        rt.anchorMax = aMax;
        rt.pivot = pivot;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        Assert.Equal(expected, rt.ComputeRect(new Rect(0, 0, 200, 100)));
        var offsets = (rt.offsetMin, rt.offsetMax);
        rt.offsetMin = offsets.offsetMin;
        rt.offsetMax = offsets.offsetMax;
        Assert.Equal(expected, rt.ComputeRect(new Rect(0, 0, 200, 100)));
    }

    [Fact]
    public void A_scaled_parent_scales_its_children_about_its_pivot_and_layout_keeps_world_positions()
    {
        Screen.SetSize(750, 1334);
        var canvas = UIRoot.EnsureCanvas("CanvasMain", "Default", 0);
        var card = RectTransform.Create("card", canvas, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100));
        card.GameObject.LocalScale = new Vector2(2, 2);
        var child = RectTransform.Create("child", card.GameObject, Vector2.Zero, Vector2.Zero, new(10, 10), new(20, 20));
        var world = child.WorldRect;
        // the card spans 275..475 x 617..717 unscaled; doubled about its centre (375, 667)
        Assert.Equal(new Rect(175, 567, 40, 40), world);
        UIFrame.Layout();
        Assert.Equal(world.PointAt(child.pivot), child.GameObject.WorldPosition);
    }
}
