using Quill.Desktop;
using Quill.Round;

namespace Quill.Tests.Desktop;

public sealed class DesktopOptionsTests
{
    [Theory]
    [InlineData("time", DrawType.LimitTime)]
    [InlineData("endless", DrawType.EndLess)]
    [InlineData("level", DrawType.Level)]
    public void PlayStartsTheNamedMode(string play, DrawType mode)
    {
        var options = DesktopOptions.Parse(["--play", play]);
        Assert.Equal(mode, GameLauncher.PlayMode(options.Play!));
    }

    [Fact]
    public void TheDrawTestOptionAndAnUnknownMode()
    {
        Assert.True(DesktopOptions.Parse(["--draw-test"]).DrawTest);
        Assert.False(DesktopOptions.Parse([]).DrawTest);
        Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["--play", "levels"]));
    }
}
