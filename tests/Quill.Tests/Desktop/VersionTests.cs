using System.Reflection;
using Quill.Engine.Platform;
using Quill.Tests.Support;

namespace Quill.Tests.Desktop;

public sealed class VersionTests
{
    [Theory]
    [InlineData("1.0.0+cfd84dc7319fe8dfc3377a217fd79362008c5bbd", "1.0.0 (cfd84dc7319f)")]
    [InlineData("1.2.3+abc1234", "1.2.3 (abc1234)")]
    [InlineData("2.0.0-rc.1", "2.0.0-rc.1")]
    public void TheBuildsVersionIsShownAsNumberAndShortCommit(string informational, string shown) =>
        Assert.Equal(shown, BuildVersion.Describe(informational));

    [Fact]
    public void TheDesktopProgramPrintsTheVersionItWasBuiltWith()
    {
        var (exit, stdout, _) = GameProcess.Run(new Dictionary<string, string?>(), TimeSpan.FromSeconds(30), "--version");
        Assert.Equal(0, exit);
        // the tests are built from the same commit and version settings as the game
        var ours = typeof(VersionTests).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;
        Assert.Contains('+', ours);
        Assert.Equal("Quill " + BuildVersion.Describe(ours), stdout.Trim());
    }
}
