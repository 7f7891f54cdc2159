using Quill.Desktop;
using Quill.Desktop.Rendering;
using Quill.Engine.Input;
using Quill.Engine.UI;
using Quill.Screens;
using Quill.Shell;
using Quill.Tests.Support;
using Raylib_cs;
using Xunit.Abstractions;

namespace Quill.Tests.Desktop;

/// <summary>
/// The in-game screen, made from its shipped template, with its pictures made ready when it is set up: the leader's
/// crown, hidden until a player leads, then draws for the first time without garbage. Needs a display (CI runs the
/// tests under Xvfb); without one the test says so and does nothing.
/// </summary>
public sealed class PictureWarmUpWindowTests : TestWorld
{
    private const int Width = 375;
    private const int Height = 667;

    private readonly ITestOutputHelper _output;

    public PictureWarmUpWindowTests(ITestOutputHelper output) : base(WorldPart.Round)
    {
        _output = output;
    }

    [Fact]
    public void A_hidden_picture_of_the_game_screen_first_shown_mid_game_draws_without_garbage()
    {
        using var window = TestWindow.Open(_output, Width, Height, "picture warm-up test");
        if (window == null)
        {
            return;
        }
        NativeBindings.BindAll();
        var renderer = window.Renderer;
        var card = OpenGameScreen(Width, Height).userDrawView!;
        card.ShowTop(false);
        TextureCache.WarmScene();
        for (var i = 0; i < 120; i++)
        {
            Host.Step(1);
            DrawFrame(renderer);
        }
        card.ShowTop(true);
        long allocated = 0;
        for (var i = 0; i < 30; i++)
        {
            Host.Step(1);
            allocated += DrawFrame(renderer);
        }
        Assert.True(renderer.DrawnItems > 0);
        Assert.Equal(0, allocated);
    }

    /// <summary>Draws a frame as the window does; says how many bytes its drawing allocated.</summary>
    private static long DrawFrame(UIRenderer renderer)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(TestWindow.Paper);
        var before = GC.GetAllocatedBytesForCurrentThread();
        renderer.Prepare();
        renderer.Draw();
        Rlgl.DrawRenderBatchActive();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Raylib.EndDrawing();
        return allocated;
    }
}
