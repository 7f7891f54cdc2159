using Quill.Desktop.Rendering;
using Quill.Engine.UI;
using Raylib_cs;
using Xunit.Abstractions;

namespace Quill.Tests.Desktop;

/// <summary>
/// Pictures outlive the window that drew them (their cache is the process's): after the textures were unloaded, a
/// picture drawn in the next window gets a texture of its own, not the number of one that is gone (which the graphics
/// driver hands out again, for another picture). Needs a display; without one the test says so and does nothing.
/// </summary>
public sealed class TextureCacheWindowTests : TestWorld
{
    private readonly ITestOutputHelper _output;

    public TextureCacheWindowTests(ITestOutputHelper output) : base(WorldPart.Round)
    {
        _output = output;
    }

    [Fact]
    public void A_picture_drawn_after_the_textures_were_unloaded_gets_its_own_texture_again()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            _output.WriteLine("no DISPLAY: the window test needs a display (CI runs it under Xvfb); nothing was run");
            return;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var crown = Sprites.Require("UI/Icons/crown");
        var coin = Sprites.Require("UI/Icons/coin");
        InWindow(() => Assert.True(TextureCache.TryGet(crown, out _)));
        InWindow(() =>
        {
            Assert.True(TextureCache.TryGet(coin, out var coinTexture));
            Assert.True(TextureCache.TryGet(crown, out var crownTexture));
            Assert.NotEqual(coinTexture.Id, crownTexture.Id);
            Assert.Equal((crown.width, crown.height), (crownTexture.Width, crownTexture.Height));
        });
    }

    private static void InWindow(Action draw)
    {
        Raylib.InitWindow(64, 64, "texture cache test");
        Assert.True(Raylib.IsWindowReady());
        try
        {
            draw();
        }
        finally
        {
            TextureCache.UnloadAll();
            Raylib.CloseWindow();
        }
    }
}
