using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Quill.Engine.Resources;
using Quill.Server.Channel;
using Quill.Server.Storage;
using Quill.Services;

namespace Quill.Server.Tests;

public sealed class ChannelTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private IDurableStore Store => _server.Server.Services.GetRequiredService<IDurableStore>();

    private static T Read<T>(string json) => JsonSerializer.Deserialize<T>(json, GameResources.JsonOptions)!;

    private async Task<string> Ok(string path, params (string, string)[] fields)
    {
        var (status, text) = await _server.PostAsync(path, fields);
        Assert.True(status == HttpStatusCode.OK, $"{path}: {(int)status} {text}");
        return text;
    }

    private Task<string> PostScore(string name, int packed, string mode) =>
        Ok(ChannelEndpoints.ScorePath, ("s", packed.ToString(CultureInfo.InvariantCulture)), ("n", name), ("m", mode), ("a", "draw"),
            ("v", "10200"), ("param", "0"), ("paramStr", "0"));

    [Fact]
    public async Task The_configuration_text_is_the_operators_file_and_its_date_header_gives_the_game_its_server_day()
    {
        using (var empty = await _server.Http.GetAsync(ChannelEndpoints.ConfigPath + "?v=1.2.0&t=638000000000000000"))
        {
            Assert.Equal(HttpStatusCode.OK, empty.StatusCode);
            Assert.Equal("", await empty.Content.ReadAsStringAsync());
        }
        await File.WriteAllTextAsync(Path.Combine(_server.DataDirectory, ChannelService.ConfigFileName), "isOpen,1\r\nshared_url, https://example.org/q ,x\r\n");
        _server.Time.Advance(TimeSpan.FromDays(3));
        using var response = await _server.Http.GetAsync(ChannelEndpoints.ConfigPath + "?v=1.2.0&t=1");
        Assert.Equal("isOpen,1\r\nshared_url, https://example.org/q ,x\r\n", await response.Content.ReadAsStringAsync());

        // Read the header as the game does: parsed as a date and time, then whole days since 2000.
        var header = response.Headers.GetValues("DATE").Single();
        Assert.True(DateTime.TryParse(header, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var parsed));
        Assert.Equal(TestServer.Start.AddDays(3).UtcDateTime, parsed.ToUniversalTime());
    }

    [Fact]
    public async Task Scores_make_weekly_boards_that_the_leaderboard_and_login_show_and_that_roll_over_by_the_games_week()
    {
        await PostScore("ann", 120_0507, "common");
        await PostScore("bob", 300_0312, "common");
        await PostScore("ann", 80_0507, "common");
        var afterPost = Read<LoginResult>(await PostScore("cid", 40_0001, "time"));
        Assert.Equal(("bob", 300_0312), (afterPost.common!.n, afterPost.common.s));
        Assert.Equal(("cid", 40_0001), (afterPost.time!.n, afterPost.time.s));

        var login = Read<LoginResult>(await Ok(ChannelEndpoints.LoginPath, ("a", "draw")));
        Assert.Equal("bob", login.common!.n);
        var ranks = Read<RankList>(await Ok(ChannelEndpoints.RankPath, ("a", "draw")));
        Assert.Equal([("bob", 300_0312), ("ann", 120_0507)], ranks.common!.Select(r => (r.n, r.s)));
        Assert.Equal(["cid"], ranks.time!.Select(r => r.n));
        Assert.Empty(ranks.fall!);
        Assert.Equal(10200, ranks.common![0].m);

        // Next week (by the game's rule, days since year 1 divided by 7) the boards start empty.
        var now = TestServer.Start.LocalDateTime;
        var nextWeek = (Quill.Shell.Main.WeekIndex(now) + 1) * 7.0;
        _server.Time.Advance(DateTime.MinValue.AddDays(nextWeek) - now + TimeSpan.FromMinutes(1));
        Assert.Equal(Quill.Shell.Main.WeekIndex(_server.Time.GetLocalNow().DateTime), ChannelService.WeekIndex(_server.Time.GetLocalNow().DateTime));
        var fresh = Read<RankList>(await Ok(ChannelEndpoints.RankPath, ("a", "draw")));
        Assert.Empty(fresh.common!);
        var nobody = Read<LoginResult>(await Ok(ChannelEndpoints.LoginPath, ("a", "draw")));
        Assert.Null(nobody.common);
        Assert.Null(nobody.time);
    }

    public static TheoryData<string, (string, string)[], string> BadPosts => new()
    {
        { ChannelEndpoints.ScorePath, [("s", "5"), ("n", "a"), ("m", "weekly"), ("a", "draw"), ("v", "1"), ("param", "0"), ("paramStr", "0")], "m" },
        { ChannelEndpoints.ScorePath, [("s", "-5"), ("n", "a"), ("m", "common"), ("a", "draw"), ("v", "1"), ("param", "0"), ("paramStr", "0")], "s" },
        { ChannelEndpoints.ScorePath, [("s", "5"), ("m", "common"), ("a", "draw"), ("v", "1"), ("param", "0"), ("paramStr", "0")], "n" },
        { ChannelEndpoints.LoginPath, [], "a" },
        { ChannelEndpoints.EventPath, [("event", ""), ("name", "a"), ("param1", "1"), ("param2", "1"), ("param3", "1"), ("param4", "1"), ("param_str", ""), ("app", "draw"), ("version", "1")], "event" },
        { "/v1?func=anticheat", [("a", "draw"), ("g", "lots"), ("ge", "1"), ("c", "x"), ("v", "1"), ("n", "a"), ("uuid", "d"), ("sign", "")], "g" },
    };

    [Theory]
    [MemberData(nameof(BadPosts))]
    public async Task Bad_fields_are_refused_with_400_naming_the_field_and_nothing_is_kept(string path, (string, string)[] fields, string field)
    {
        var (status, text) = await _server.PostAsync(path, fields);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains($"\"{field}\"", text);
        Assert.Equal(0, await Store.CountScoresAsync());
        Assert.Equal(0, await Store.CountEventsAsync(null));
        Assert.Equal(0, await Store.CountCheatReportsAsync(null));
    }

    [Fact]
    public async Task Events_are_kept_and_counted()
    {
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal("ok", await Ok(ChannelEndpoints.EventPath, ("event", "EnterGame"), ("name", "ann"), ("param1", "1"), ("param2", "2"),
                ("param3", "3"), ("param4", "4"), ("param_str", "0"), ("app", "draw"), ("version", "10200")));
        }
        Assert.Equal(3, await Store.CountEventsAsync("EnterGame"));
    }

    private static (string, string)[] CheatFields(string device) =>
        [("a", "draw"), ("g", "9000"), ("ge", "40"), ("c", "debug cheat"), ("v", "1.2.0"), ("n", "ann"), ("uuid", device), ("sign", "")];

    [Fact]
    public async Task Anti_cheat_reports_are_kept_and_by_default_answered_with_nothing_that_deletes_data()
    {
        Assert.Equal("0", await Ok("/v1?func=anticheat", CheatFields("dev-1")));
        Assert.Equal("0", await Ok("/v1?func=anticheat", CheatFields("dev-1")));
        Assert.Equal(2, await Store.CountCheatReportsAsync("dev-1"));

        await using var strict = await TestServer.StartAsync(o => o.AntiCheatReply = "3");
        var (_, reply) = await strict.PostAsync("/v1?func=anticheat", CheatFields("dev-2"));
        Assert.Equal("3", reply);
    }

    [Fact]
    public async Task Nothing_is_lost_across_a_restart()
    {
        var dir = TestServer.NewDataDirectory();
        var first = await TestServer.StartAsync(dataDirectory: dir);
        var ann = new LobbyClient(first, "ann");
        var id = (await ann.Create()).user_id;
        await first.PostAsync(ChannelEndpoints.ScorePath, ("s", "1230507"), ("n", "ann"), ("m", "common"), ("a", "draw"), ("v", "1"), ("param", "0"), ("paramStr", "0"));
        await first.PostAsync("/v1?func=anticheat", CheatFields("dev-9"));
        await first.StopKeepingDataAsync();

        await using var second = await TestServer.StartAsync(dataDirectory: dir);
        var again = new LobbyClient(second, "ann") { UserId = id };
        Assert.Equal(id, (await again.Create()).user_id);
        var (_, ranks) = await second.PostAsync(ChannelEndpoints.RankPath, ("a", "draw"));
        Assert.Equal("ann", Read<RankList>(ranks).common!.Single().n);
        Assert.Equal(1, await second.Server.Services.GetRequiredService<IDurableStore>().CountCheatReportsAsync("dev-9"));
    }

    [Fact]
    public async Task The_video_manifest_names_this_servers_files_with_their_md5_and_serves_only_files_of_its_folder()
    {
        using (var missing = await _server.Http.GetAsync(ChannelEndpoints.ManifestPath + "?i=5"))
        {
            Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        }
        var folder = Path.Combine(_server.DataDirectory, ChannelService.VideoFolderName);
        Directory.CreateDirectory(folder);
        var clip = Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray();
        await File.WriteAllBytesAsync(Path.Combine(folder, "promo-1.mp4"), clip);
        await File.WriteAllTextAsync(Path.Combine(folder, ChannelService.ManifestFileName), """
            {"arr":[
              {"name":"other","url":"promo-1.mp4","md5":"","appstore_url":"https://example.org/a","cn":"甲","en":"A","trans_cn":"甲","priority":3},
              {"name":"far","url":"https://cdn.example.org/x.mp4","md5":"0123","appstore_url":"","cn":"","en":"","trans_cn":"","priority":1}
            ]}
            """);

        using var response = await _server.Http.GetAsync(ChannelEndpoints.ManifestPath + "?i=77");
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        var items = doc.RootElement.GetProperty("arr");
        var url = items[0].GetProperty("url").GetString()!;
        Assert.Equal(new Uri(_server.Server.LobbyUri, "/v1/videos/promo-1.mp4").ToString(), url);
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(clip)), items[0].GetProperty("md5").GetString());
        Assert.Equal(3, items[0].GetProperty("priority").GetInt32());
        Assert.Equal("https://cdn.example.org/x.mp4", items[1].GetProperty("url").GetString());

        Assert.Equal(clip, await _server.Http.GetByteArrayAsync(url));
        foreach (var bad in new[] { "..%2Fquill.db", "%2E%2E%2Fquill.db", ".hidden", "quill.db" })
        {
            using var refused = await _server.Http.GetAsync("/v1/videos/" + bad);
            Assert.Equal(HttpStatusCode.NotFound, refused.StatusCode);
        }
    }

    [Fact]
    public async Task Health_and_counters_answer()
    {
        Assert.Equal("ok", await _server.Http.GetStringAsync("/health"));
        await new LobbyClient(_server, "ann").Create();
        using var metrics = JsonDocument.Parse(await _server.Http.GetStringAsync("/metrics"));
        Assert.Equal(1, metrics.RootElement.GetProperty("rooms").GetInt32());
        Assert.Equal(1, metrics.RootElement.GetProperty("requests").GetProperty("create_room").GetInt32());
    }
}
