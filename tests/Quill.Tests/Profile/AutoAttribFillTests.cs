using Quill.Engine.Scene;
using Quill.Profile;
using Quill.Tests.Localisation;

namespace Quill.Tests.Profile;

public sealed class AutoAttribFillTests : TestWorld
{
    [Fact]
    public void Shows_the_attribute_while_active_and_lets_go_when_inactive()
    {
        var user = LoadStoredProfile();
        user.AddInt(UserAttrib.Gold, 120);
        var obj = new SceneObject("CoinLabel");
        obj.SetActive(false);
        var label = obj.AddComponent<FakeLabel>();
        obj.AddComponent<AutoAttribFill>().attr = UserAttrib.Gold;

        obj.SetActive(true);
        Assert.Equal("120", label.text);
        user.CostInt(UserAttrib.Gold, 20);
        Assert.Equal("100", label.text);

        obj.SetActive(false);
        user.AddInt(UserAttrib.Gold, 5);
        Assert.Equal("100", label.text);

        obj.SetActive(true);
        Assert.Equal("105", label.text);
    }
}
