using System.Net;

namespace Quill.Server.Tests;

public sealed class OptionsTests
{
    [Fact]
    public void The_command_line_sets_every_option_and_the_defaults_are_loopback_8080_and_8081()
    {
        var defaults = BackendOptions.Parse([]);
        Assert.Equal((IPAddress.Loopback, 8080, 8081, ServerRoles.All, "0"), (defaults.ListenAddress, defaults.LobbyPort, defaults.RelayPort, defaults.Roles, defaults.AntiCheatReply));

        var o = BackendOptions.Parse(["--data", "/tmp/x", "--listen", "0.0.0.0", "--port", "0", "--relay-port", "9000", "--relay-only",
            "--relay-address", "192.0.2.7", "--rate-limit", "0", "--player-timeout", "45", "--min-players", "1", "--anticheat-reply", "1",
            "--videos", "/srv/clips", "--quiet", "--log-level", "warning"]);
        Assert.Equal(("/tmp/x", IPAddress.Any, 0, 9000, ServerRoles.Relay), (o.DataDirectory, o.ListenAddress, o.LobbyPort, o.RelayPort, o.Roles));
        Assert.Equal(("192.0.2.7", 0, TimeSpan.FromSeconds(45), 1, "1"), (o.RelayPublicAddress, o.RequestsPerMinute, o.PlayerTimeout, o.MinPlayersToStart, o.AntiCheatReply));
        Assert.Equal(("/srv/clips", false, LogLevelSetting.Warning), (o.VideoDirectory, o.LogToConsole, o.LogLevel));
        Assert.True(BackendOptions.Parse(["--help"]).ShowHelp);
        Assert.Equal(ServerRoles.Lobby, BackendOptions.Parse(["--role", "lobby"]).Roles);
    }

    [Theory]
    [InlineData("--port", "65536")]
    [InlineData("--port", "-1")]
    [InlineData("--listen", "example.org")]
    [InlineData("--relay-address", "::1")]
    [InlineData("--anticheat-reply", "4")]
    [InlineData("--role", "both")]
    [InlineData("--min-players", "7")]
    [InlineData("--unknown", "1")]
    public void A_wrong_option_is_refused_naming_it(string option, string value)
    {
        var e = Assert.Throws<ArgumentException>(() => BackendOptions.Parse([option, value]));
        Assert.Contains(option, e.Message);
        Assert.Throws<ArgumentException>(() => BackendOptions.Parse([option == "--unknown" ? "--port" : option]));
    }
}
