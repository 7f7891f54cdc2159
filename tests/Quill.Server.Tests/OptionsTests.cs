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

public sealed class HttpsTests
{
    [Fact]
    public async Task With_a_certificate_the_lobby_speaks_https()
    {
        using var key = System.Security.Cryptography.RSA.Create(2048);
        var request = new System.Security.Cryptography.X509Certificates.CertificateRequest("CN=127.0.0.1", key,
            System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.RSASignaturePadding.Pkcs1);
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        var dir = TestServer.NewDataDirectory();
        var path = Path.Combine(dir, "lobby.pfx");
        await File.WriteAllBytesAsync(path, cert.Export(System.Security.Cryptography.X509Certificates.X509ContentType.Pfx, "secret"));

        await using var server = await TestServer.StartAsync(o =>
        {
            o.CertificatePath = path;
            o.CertificatePassword = "secret";
        }, dataDirectory: dir);
        Assert.Equal("https", server.Server.LobbyUri.Scheme);
        using var handler = new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, c, _, _) => c?.Thumbprint == cert.Thumbprint };
        using var http = new HttpClient(handler) { BaseAddress = server.Server.LobbyUri };
        using var form = new FormUrlEncodedContent([new("user_id", "0"), new("name", "Ann"), new("pen", "1"), new("level", "1")]);
        using var reply = await http.PostAsync("/v1?func=create_room", form);
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.NotEqual(0, LobbyClient.Parse(await reply.Content.ReadAsStringAsync()).room_id);
    }
}
