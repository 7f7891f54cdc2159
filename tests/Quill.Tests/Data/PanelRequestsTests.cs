using Quill.Data;

namespace Quill.Tests.Data;

/// <summary>The fitting builds requests from stroke lists; scoring replays them on the game's panel. Both must agree.</summary>
public sealed class PanelRequestsTests : TestWorld
{
    [Theory]
    [InlineData("apple")]
    [InlineData("The Eiffel Tower")]
    public void The_panel_and_the_stroke_lists_give_the_same_request_after_every_stroke(string cls)
    {
        var panel = new PanelRequests();
        var direct = new List<float>();
        foreach (var sketch in SketchData.LoadClass(cls))
        {
            var fromPanel = panel.AfterEveryStroke(sketch);
            for (var k = 1; k <= sketch.Strokes.Length; k++)
            {
                SketchRequests.Build(sketch, k, direct);
                Assert.Equal(direct.Count == 0 ? null : direct.ToArray(), fromPanel[k - 1]);
            }
        }
    }
}
