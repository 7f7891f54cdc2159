using System.Numerics;
using Quill.Engine.Input;
using Quill.Engine.Scene;
using Quill.Engine.UI;

namespace Quill.Tests.UI;

/// <summary>An element's edges, its animation offset and the way between screen pixels and world units, with fixtures that tell x from y.</summary>
public sealed class RectGeometryTests : TestWorld
{
    public override void Dispose()
    {
        Screen.SetSize(750, 1334);
        base.Dispose();
    }

    private static RectTransform Element()
    {
        var rt = new SceneObject("element").AddComponent<RectTransform>();
        rt.pivot = new Vector2(0.25f, 0.75f);
        rt.anchoredPosition = new Vector2(10, -20);
        rt.sizeDelta = new Vector2(100, 40);
        return rt;
    }

    [Fact]
    public void Moving_one_corner_of_an_element_keeps_the_opposite_corner_where_it_was()
    {
        var rt = Element();
        // Pivot at a quarter of the width and three quarters of the height.
        Assert.Equal(new Vector2(-15, -50), rt.offsetMin);
        Assert.Equal(new Vector2(85, -10), rt.offsetMax);

        rt.offsetMin = new Vector2(-35, -60);
        Assert.Equal(new Vector2(85, -10), rt.offsetMax);
        Assert.Equal(new Vector2(120, 50), rt.sizeDelta);
        Assert.Equal(new Vector2(-5, -22.5f), rt.anchoredPosition);

        rt.offsetMax = new Vector2(95, 0);
        Assert.Equal(new Vector2(-35, -60), rt.offsetMin);
        Assert.Equal(new Vector2(130, 60), rt.sizeDelta);
    }

    [Fact]
    public void An_animation_offset_moves_the_element_by_that_much_and_its_centre_with_it()
    {
        var parent = new Rect(0, 0, 400, 300);
        var rt = Element();
        var still = rt.ComputeRect(parent);
        rt.animationOffset = new Vector2(7, 30);
        var moved = rt.ComputeRect(parent);

        Assert.Equal((still.x + 7, still.y + 30, still.width, still.height), (moved.x, moved.y, moved.width, moved.height));
        // At rest: the pivot (a quarter across, three quarters up) sits at the parent's centre plus the offset.
        Assert.Equal(new Vector2(185, 100), new Vector2(still.x, still.y));
        Assert.Equal(new Vector2(235, 120), still.center);
    }

    [Theory]
    [InlineData(750, 1334)]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    public void Screen_pixels_and_world_units_convert_both_ways(int width, int height)
    {
        Screen.SetSize(width, height);
        var s = UISpace.ScaleFactor;
        var world = new Vector2(30, 200);

        var screen = UISpace.WorldToScreen(world);

        Assert.Equal(new Vector2(30 * s, height - 200 * s), screen);
        var back = UISpace.ScreenToWorld(screen);
        Assert.Equal(world.X, back.X, 3);
        Assert.Equal(world.Y, back.Y, 3);
    }
}
