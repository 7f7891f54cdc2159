using Quill.Engine.Scene;
using Quill.Engine.UI;
using Quill.Shell;

namespace Quill.Tests.Shell;

public sealed class ScreenComponentTests : TestWorld
{
    [Fact]
    public void SpriteAnimationStepsThroughPicturesByTheirTimesAndWraps()
    {
        var obj = new SceneObject("anim");
        var image = obj.AddComponent<Image>();
        var a = new Sprite("a", "a", 10, 10, [0, 0, 0, 0]);
        var b = new Sprite("b", "b", 20, 20, [0, 0, 0, 0]);
        var anim = obj.AddComponent<SpriteAnimation>();
        anim._sprites = [a, b];
        anim._secs = [0.5f, 0.25f];
        Host.Step();
        Assert.Same(a, image.sprite);
        Host.RunSeconds(0.55f);
        Assert.Same(b, image.sprite);
        Host.RunSeconds(0.3f);
        Assert.Same(a, image.sprite);
    }

    [Fact]
    public void SetImageNativeFollowsThePictureSize()
    {
        var obj = new SceneObject("icon");
        var rect = obj.AddComponent<RectTransform>();
        var image = obj.AddComponent<Image>();
        obj.AddComponent<SetImageNative>();
        image.sprite = new Sprite("coin", "coin", 64, 48, [0, 0, 0, 0]);
        Host.Step();
        Assert.Equal(new System.Numerics.Vector2(64, 48), rect.sizeDelta);
    }

    [Fact]
    public void ChangeAlphaHandsNewValuesToTheSubtree()
    {
        var obj = new SceneObject("panel");
        var fade = obj.AddComponent<ChangeAlpha>();
        Host.Step();
        fade.alpha = 0.25f;
        Host.Step();
        Assert.Equal(0.25f, obj.GetComponent<CanvasGroup>()!.alpha);
    }
}
