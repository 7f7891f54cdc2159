using Quill.Desktop.Rendering;
using Quill.Engine.UI;
using Quill.Tests.Support;
using Xunit.Abstractions;

namespace Quill.Tests.Desktop;

/// <summary>
/// Pictures outlive the window that drew them (their cache is the process's): after the textures were unloaded, a
/// picture drawn in the next window gets a texture of its own, not the number of one that is gone (which the next
/// window hands out again, for another picture). Needs a display; without one the test says so and does nothing.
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
        if (TestWindow.Unavailable(_output))
        {
            return;
        }
        var crown = Sprites.Require("UI/Icons/crown");
        var coin = Sprites.Require("UI/Icons/coin");
        using (TestWindow.Open(_output, 64, 64, "texture cache test"))
        {
            Assert.True(TextureCache.TryGet(crown, out _));
        }
        using (TestWindow.Open(_output, 64, 64, "texture cache test"))
        {
            Assert.True(TextureCache.TryGet(coin, out var coinTexture));
            Assert.True(TextureCache.TryGet(crown, out var crownTexture));
            Assert.NotEqual(coinTexture.Id, crownTexture.Id);
            Assert.Equal((crown.width, crown.height), (crownTexture.Width, crownTexture.Height));
        }
    }
}
