using Quill.Engine.Core;
using Quill.Profile;
using Quill.Services;

namespace Quill.Tests.Services;

public sealed class RemoteConfigTests : TestWorld
{
    private readonly Config _config = new();

    public RemoteConfigTests()
    {
        UserInfo.Instance.LoadAllInfo(QuillUserData.Instance, UserAttrib.IsPassExame);
        Config.Use(_config);
    }

    public override void Dispose()
    {
        Config.Use(null);
        AllChannelConfig.ForgetChannel();
        base.Dispose();
    }

    [Theory]
    [InlineData(null, Channel.GooglePlay)]
    [InlineData("", Channel.GooglePlay)]
    [InlineData("  \n", Channel.GooglePlay)]
    [InlineData("0", Channel.Appstore)]
    [InlineData(" 2\r\n", Channel.TapTap)]
    [InlineData("1", Channel.GooglePlay)]
    public void ChannelFromTheShippedFile(string? text, Channel channel) => Assert.Equal(channel, AllChannelConfig.ParseChannel(text));

    [Fact]
    public void AMissingChannelFileSelectsGooglePlay()
    {
        Host.ContentFolder = DataFolder;
        AllChannelConfig.ForgetChannel();
        Assert.Equal(Channel.GooglePlay, AllChannelConfig.CurrentChannel);
    }

    [Fact]
    public void AnUpdateRequiredDuringStartUpIsShownOnceTheAlertLayerIsThere()
    {
        _config.OnReceiveCfg("url,https://quill.example.org/store\ncannotOpen,1\n");
        Config.ShowPendingUpdateAlert();
        var alert = new RecordingAlert();
        Host.SetService<Config.IUpdateAlert>(alert);
        Config.ShowPendingUpdateAlert();
        Assert.Equal(["This version can no longer be played: please update to the latest version."], alert.Shown);
        Config.ShowPendingUpdateAlert();
        Assert.Single(alert.Shown);
    }

    private sealed class RecordingAlert : Config.IUpdateAlert
    {
        public List<string> Shown { get; } = new();

        public void Show(string message, Action closed) => Shown.Add(message);
    }

    [Fact]
    public void DefaultsWithADuplicateKeyKeepTheFirstAndLogIt()
    {
        _config.lst_config = [new MyKeyValue { key = "a", value = "1" }, new MyKeyValue { key = "a", value = "2" }, new MyKeyValue { key = "n", value = "x" }];
        _config.Init();
        Assert.Equal("1", _config.GetConfig("a"));
        Assert.Equal(7, _config.GetConfigInt("n", 7));
        Assert.Equal("d", _config.GetConfig("missing", "d"));
        Assert.Contains(Errors, e => e.Contains("dup key a"));
    }

    [Fact]
    public void AByteOrderMarkAndWindowsLineEndsReadLikeAPlainText()
    {
        _config.OnReceiveCfg("\uFEFFurl,https://quill.example.org/store\r\nOpenActivity,1\r\n");
        Assert.Equal("https://quill.example.org/store", _config.GetConfig("url"));
        Assert.Equal(1, _config.GetConfigInt("OpenActivity", 0));
    }

    [Fact]
    public void ALineWithoutACommaEndsTheText()
    {
        _config.OnReceiveCfg("isOpen,1\nbroken line\nurl,https://quill.example.org/store\n");
        Assert.Equal(1, UserInfo.Instance.GetInt(UserAttrib.IsPassExame));
        Assert.False(_config.HasConfig("url"));
    }

    [Fact]
    public void ValuesAreTrimmedAndAThirdPartIsIgnored()
    {
        _config.OnReceiveCfg("shared_url,  https://quill.example.org/s  ,extra\n");
        Assert.Equal("https://quill.example.org/s", _config.GetConfig("shared_url"));
    }

    [Fact]
    public void ABadIntegerIsLoggedAndKeepsTheLinesBeforeIt()
    {
        _config.OnReceiveCfg("url,u\nisOpen,yes\nadUrl,v\n");
        Assert.Equal("u", _config.GetConfig("url"));
        Assert.False(_config.HasConfig("adUrl"));
        Assert.NotEmpty(Errors);
    }

    [Theory]
    [InlineData("gold_vote,1", -1, 0, true)]
    [InlineData("gold_vote,2", 14, 3, false)]
    [InlineData("", 12, 3, true)]
    [InlineData("", 21, 2, true)]
    [InlineData("", 22, 3, false)]
    [InlineData("", 12, 1, false)]
    [InlineData("", -1, 3, false)]
    public void GoldVote(string config, int hour, int loginDays, bool gold)
    {
        _config.OnReceiveCfg(config);
        if (hour >= 0)
        {
            ServerTime.Instance.Init(new DateTime(2026, 12, 22, hour, 0, 0));
        }
        UserInfo.Instance.SetInt(UserAttrib.ContinueLoginDays, loginDays);
        Assert.Equal(gold, _config.IsGoldVote());
    }

    [Theory]
    [InlineData(0, 1, 5, 6)]
    [InlineData(0, 3, 5, 1)]
    [InlineData(1, 1, 5, 5)]
    public void LoginDaysFollowTheServerDate(int lastDay, int serverDay, int before, int after)
    {
        var info = UserInfo.Instance;
        info.SetInt(UserAttrib.LastLoginDay, lastDay);
        info.SetInt(UserAttrib.ContinueLoginDays, before);
        ServerTime.Instance.Init(ServerTime.TIME_2000.AddDays(serverDay).AddHours(9));
        Assert.Equal(after, info.GetInt(UserAttrib.ContinueLoginDays));
        Assert.Equal(serverDay, info.GetInt(UserAttrib.LastLoginDay));
    }

    [Fact]
    public void WithoutServerTimeDayAndHourAreUnknown()
    {
        Assert.Equal((-1, -1), (ServerTime.Instance.DayOfYear, ServerTime.Instance.HourInDay));
        ServerTime.Instance.Init(new DateTime(2026, 2, 1, 23, 59, 30));
        Host.RunSeconds(45);
        Assert.Equal((33, 0), (ServerTime.Instance.DayOfYear, ServerTime.Instance.HourInDay));
    }

    [Theory]
    [InlineData("1.2", 10200)]
    [InlineData("2.0.10", 20010)]
    [InlineData("3", 30000)]
    [InlineData("1.x.3", 150000)]
    public void VersionNumber(string version, int number) => Assert.Equal(number, HelpFun.GetVersionInt(version));
}
