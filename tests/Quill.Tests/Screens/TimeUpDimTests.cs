using Quill.Engine.Scene;
using Quill.Engine.UI;
using Quill.Round;
using Quill.Screens;

namespace Quill.Tests.Screens;

/// <summary>The "Time's up!" banner dims the whole in-game screen beneath it, the players' lines and avatars too.</summary>
public sealed class TimeUpDimTests : TestWorld
{
    public TimeUpDimTests() : base(WorldPart.Screens)
    {
        // the shipped in-game screen rather than the bare stand-in
        File.Delete(Path.Combine(Fixtures, "UI", "UI_Main.tpl.json"));
        GlobalConfig.GetInstance().time_mode_second = 8;
    }

    private static bool Under(SceneObject obj, SceneObject root)
    {
        for (var node = obj; node != null; node = node.Parent)
        {
            if (node == root)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>What the frame draws, in the order the renderer draws it: canvases' graphics and lines merged.</summary>
    private static List<(SceneObject obj, string what)> DrawOrder()
    {
        var order = new List<(SceneObject, string)>();
        var canvases = UIFrame.Canvases;
        var lines = UIFrame.Lines;
        var items = UIFrame.Items;
        var li = 0;
        foreach (var canvas in canvases)
        {
            while (li < lines.Length && !UIFrame.CanvasBeforeLine(canvas, lines[li]))
            {
                order.Add((lines[li].line.GameObject, "line"));
                li++;
            }
            for (var i = canvas.first; i < canvas.first + canvas.count; i++)
            {
                order.Add((items[i].graphic.GameObject, items[i].graphic.GetType().Name));
            }
        }
        for (; li < lines.Length; li++)
        {
            order.Add((lines[li].line.GameObject, "line"));
        }
        foreach (var cursor in UIFrame.Cursors)
        {
            order.Add((cursor.cursor.GameObject, "cursor"));
        }
        return order;
    }

    [Fact]
    public void Everything_of_the_game_screen_but_the_banner_is_drawn_beneath_the_dim()
    {
        var view = StartTimeRaceOnScreen();
        // the player's pen is down on the panel when the time runs out
        var rect = At(view, "user/card/area").GetComponent<RectTransform>()!.WorldRect;
        var centre = UISpace.WorldToScreen((rect.min + rect.max) / 2);
        SetPointer(centre, true, true, false);
        Host.Step();
        SetPointer(centre + new System.Numerics.Vector2(60, 40), true, false, false);
        Host.Step();
        Assert.True(User.Control!.IsButtonDown, "a stroke is under way");
        StepUntil(() => view._obj_time_up!.ActiveInHierarchy);
        Host.Step();
        var order = DrawOrder();
        var dim = order.FindIndex(d => d.obj == view._obj_time_up);
        Assert.True(dim >= 0, "the dim is drawn");
        Assert.Contains(order.Take(dim), d => d.what == "line");
        Assert.Contains(order.Take(dim), d => d.obj.Name == "avatar");
        var above = order.Skip(dim + 1)
            .Where(d => (Under(d.obj, view.GameObject) || d.what == "line") && !Under(d.obj, view._obj_time_up!))
            .Select(d => d.obj.Parent?.Name + "/" + d.obj.Name + " (" + d.what + ")")
            .ToList();
        Assert.True(above.Count == 0, "drawn over the dim: " + string.Join(", ", above));
    }
}
