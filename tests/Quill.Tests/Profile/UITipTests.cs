using System.Diagnostics;
using Quill.Engine.Platform;
using Quill.Engine.Storage;
using Quill.Profile;

namespace Quill.Tests.Profile;

public sealed class UITipTests : TestWorld
{
    private sealed class CountingAd : UITip.IRewardWithoutGrant
    {
        public int Played { get; private set; }

        public void PlayRewardWithoutGrant() => Played++;
    }

    public override void Dispose()
    {
        BackendSettings.UseEnvironment();
        base.Dispose();
    }

    [Fact]
    public void With_no_backend_the_profile_is_flagged_and_nothing_is_sent()
    {
        BackendSettings.Host = "";
        var user = LoadStoredProfile();
        var report = UITip.Instance.ReportAsync("debug cheat");
        Assert.Equal(1, user.GetInt(UserAttrib.IsCheat));
        Assert.True(report.IsCompleted);
        Assert.Null(Pump(report));
        Assert.Contains(Logged, l => l.message.Contains("no backend host", StringComparison.Ordinal));
    }

    [Fact]
    public void The_report_posts_its_eight_fields_in_order_to_the_anticheat_function()
    {
        using var backend = new LoopbackBackend("0");
        BackendSettings.Host = backend.BaseUrl;
        var user = LoadStoredProfile();
        user.AddInt(UserAttrib.Gold, 25);
        user.CostInt(UserAttrib.Gold, 5);
        user.UserName = "Ann & Bo";
        UITip.Instance.Sign = "";

        var reply = Pump(UITip.Instance.ReportAsync("debug cheat"));

        Assert.Equal("0", reply);
        var (path, body) = Assert.Single(backend.Requests);
        Assert.Equal("/v1?func=anticheat", path);
        var fields = body.Split('&').Select(f => f.Split('=')).Select(kv => (Uri.UnescapeDataString(kv[0]), Uri.UnescapeDataString(kv[1].Replace('+', ' ')))).ToList();
        Assert.Equal(
            [("a", "draw"), ("g", "20"), ("ge", "25"), ("c", "debug cheat"), ("v", DeviceInfo.ApplicationVersion), ("n", "Ann & Bo"), ("uuid", DeviceId), ("sign", "")],
            fields);
        Assert.Equal(1, user.GetInt(UserAttrib.IsCheat));
        Assert.False(Application.QuitRequested);
    }

    [Fact]
    public void Reply_2_quits_ten_seconds_later()
    {
        using var backend = new LoopbackBackend("2");
        BackendSettings.Host = backend.BaseUrl;
        LoadStoredProfile();
        Pump(UITip.Instance.ReportAsync("test"));

        Host.RunSeconds(9.5f);
        Assert.False(Application.QuitRequested);
        Host.RunSeconds(1f);
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void Reply_3_deletes_every_preference_and_quits_a_moment_later()
    {
        using var backend = new LoopbackBackend("3");
        BackendSettings.Host = backend.BaseUrl;
        var user = LoadStoredProfile();
        user.UserName = "Ann";
        Assert.NotEmpty(StoredPreferences.Strings(DataFolder));

        Pump(UITip.Instance.ReportAsync("test"));

        Assert.Empty(StoredPreferences.Strings(DataFolder));
        Assert.False(user.DataLoaded);
        user.AddInt(UserAttrib.Gold, 10);
        Assert.False(Preferences.HasKey(UserData.DataKey));
        Host.RunSeconds(0.2f);
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void Reply_1_plays_the_rewarded_ad_without_a_grant_or_says_it_could_not()
    {
        using var backend = new LoopbackBackend("1");
        BackendSettings.Host = backend.BaseUrl;
        LoadStoredProfile();

        Pump(UITip.Instance.ReportAsync("test"));
        Assert.Contains(Errors, e => e.Contains("no rewarded-ad service", StringComparison.Ordinal));

        var ad = new CountingAd();
        Host.SetService<UITip.IRewardWithoutGrant>(ad);
        Pump(UITip.Instance.ReportAsync("test"));
        Assert.Equal(1, ad.Played);
        Host.RunSeconds(11f);
        Assert.False(Application.QuitRequested);
    }

    [Fact]
    public void A_negative_cost_raises_the_report()
    {
        BackendSettings.Host = "";
        var user = LoadStoredProfile();
        user.AddInt(UserAttrib.Gold, 100, true);
        Assert.Equal(0, user.GetInt(UserAttrib.IsCheat));
        user.CostInt(UserAttrib.Gold, -40);
        Assert.Equal(1, user.GetInt(UserAttrib.IsCheat));
    }

    [Fact]
    public void Coins_above_everything_ever_gained_raise_the_report_on_a_validated_gain()
    {
        BackendSettings.Host = "";
        var user = LoadStoredProfile();
        user.AddInt(UserAttrib.Gold, 100, true);
        user.SetInt(UserAttrib.GoldEver, 10);
        user.AddInt(UserAttrib.Gold, 20, true);
        Assert.Equal(0, user.GetInt(UserAttrib.IsCheat));
        user.AddInt(UserAttrib.Gold, 31, true);
        Assert.Equal(1, user.GetInt(UserAttrib.IsCheat));
    }

    [Theory]
    [InlineData("backend.example", "https://backend.example:8080/v1?func=anticheat")]
    [InlineData("http://127.0.0.1:5000", "http://127.0.0.1:5000/v1?func=anticheat")]
    [InlineData("https://api.example:9443/", "https://api.example:9443/v1?func=anticheat")]
    [InlineData("", null)]
    [InlineData("ftp://files.example", null)]
    [InlineData("https://api.example/somewhere", null)]
    public void The_backend_host_setting_makes_the_function_address(string host, string? expected)
    {
        BackendSettings.Host = host;
        Assert.Equal(expected, BackendSettings.FunctionUrl("anticheat"));
    }

    // Runs frames until the report has finished (the request itself runs on the network thread).
    private string? Pump(Task<string?> report)
    {
        var clock = Stopwatch.StartNew();
        while (!report.IsCompleted && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            Host.Step();
            Thread.Sleep(2);
        }
        Assert.True(report.IsCompleted, "the report did not finish");
        return report.Result;
    }
}
