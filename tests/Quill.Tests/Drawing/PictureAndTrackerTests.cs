using System.Numerics;
using Quill.Drawing;
using Quill.Engine.Input;
using Quill.Engine.Scene;
using Quill.Engine.UI;
using Quill.Round;

namespace Quill.Tests.Drawing;

public sealed class PictureAndTrackerTests() : TestWorld(WorldPart.Round)
{
    private sealed class Receiver : TouchEvents
    {
        public List<string> Calls { get; } = new();

        public void OnDown(Vector2 pos) => Calls.Add($"down {pos.X},{pos.Y}");

        public Task OnUp(Vector2 pos)
        {
            Calls.Add($"up {pos.X},{pos.Y}");
            return Task.CompletedTask;
        }

        public void OnKeep(Vector2 pos) => Calls.Add($"keep {pos.X},{pos.Y}");
    }

    [Fact]
    public void A_picture_shows_a_sketch_and_follows_its_area()
    {
        var area = new ScreenRectArea(0, 0, 255, 255);
        var picture = new SceneObject("picture").AddComponent<Picture>();
        picture.DrawREct = area;
        picture.SetData(new DataSetItem([new StrokeItem([new StrokeItemPoint(0, 0, 0), new StrokeItemPoint(255, 255, 5)])]), 1);
        Host.Step();

        var points = picture.Panel!.Lines.SelectMany(l => l.Points).ToList();
        Assert.Equal([new Vector2(0, Screen.Height), new Vector2(255, Screen.Height - 255)], points);
        Assert.All(picture.Panel.Lines, l => Assert.Equal("up_ui", l.sortingLayerName));

        area.Move(10, 0, 255, 255);
        Host.Step();
        Assert.Equal(new Vector2(10, Screen.Height), picture.Panel.Lines.SelectMany(l => l.Points).First());
    }

    [Fact]
    public void A_picture_keeps_its_proportions_centred_in_an_area_away_from_the_corner_and_follows_a_change_of_size()
    {
        // a wide area 400 by 200 at (50, 30): the sketch fills the 200 square in its middle
        var area = new ScreenRectArea(50, 30, 400, 200);
        var picture = new SceneObject("picture").AddComponent<Picture>();
        picture.DrawREct = area;
        picture.SetData(new DataSetItem([new StrokeItem([new StrokeItemPoint(0, 0, 0), new StrokeItemPoint(255, 255, 5)])]), 1);
        Host.Step();
        var h = Screen.Height;
        Assert.Equal([new Vector2(150, h - 30), new Vector2(350, h - 230)], picture.Panel!.Lines.SelectMany(l => l.Points));

        // the same bottom-left corner, 120 wide and 200 high: only the far corner moved, and the sketch follows into
        // the 120 square in the middle of the now tall area
        area.Move(50, 30, 120, 200);
        Host.Step();
        Assert.Equal([new Vector2(50, h - 70), new Vector2(170, h - 190)], picture.Panel.Lines.SelectMany(l => l.Points));
    }

    [Fact]
    public void The_tracker_reports_down_keep_and_up_in_world_positions_and_skips_the_interface()
    {
        // a button along the left edge of the screen, 10 pixels wide
        Screen.SetSize(750, 1334);
        UIRoot.EnsureCanvases();
        UIRoot.EnsureEventSystem();
        var canvas = SceneObject.FindByPath("/" + UIRoot.CanvasName)!;
        var edge = RectTransform.Create("edge", canvas, Vector2.Zero, new Vector2(0, 1), new Vector2(5, 0), new Vector2(10, 0));
        edge.GameObject.AddComponent<Image>();
        edge.GameObject.AddComponent<Button>();
        var receiver = new Receiver();
        var tracker = SingleInputController.Instance;
        tracker.Begin(screen => screen * 2, receiver);
        Host.Step();

        PointerInput.SetFrame(new Vector2(5, 5), true, true, false);
        Host.Step();
        PointerInput.SetFrame(new Vector2(20, 5), true, false, false);
        Host.Step();
        Assert.Empty(receiver.Calls);
        Assert.Equal(MouseOptType.None, tracker.State);

        PointerInput.SetFrame(Vector2.Zero, false, false, false);
        Host.Step();
        PointerInput.SetFrame(new Vector2(20, 5), true, true, false);
        Host.Step();
        PointerInput.SetFrame(new Vector2(30, 5), true, false, false);
        Host.Step();
        PointerInput.SetFrame(new Vector2(30, 5), false, false, true);
        Host.Step();

        Assert.Equal(["down 40,10", "keep 60,10", "up 60,10"], receiver.Calls);
        Assert.Equal(-1, tracker.FingerId);
    }

    [Fact]
    public void A_ray_that_misses_while_dragging_is_a_forbidden_transition_and_is_logged()
    {
        var receiver = new Receiver();
        var miss = false;
        SingleInputController.Instance.Begin(screen => miss ? null : screen, receiver);
        PointerInput.SetFrame(new Vector2(20, 5), true, true, false);
        Host.Step();
        miss = true;
        PointerInput.SetFrame(new Vector2(30, 5), true, false, false);
        Host.Step();

        Assert.Contains("check state error current Down new None", Errors);
        Assert.Equal(MouseOptType.Down, SingleInputController.Instance.State);
    }
}
