using Quill.Localisation;
using Quill.Profile;
using Quill.Screens;
using Quill.Services;

namespace Quill.Tests.Screens;

public sealed class ChildLockTests : TestWorld
{
    private sealed class FakeService : IAntiAddictionService
    {
        public readonly List<string> Calls = new();
        public Action<int, string>? Handler;

        public void Init(string gameId, bool useOwnLogin, bool showSwitchAccount, Action<int, string> onResult)
        {
            Calls.Add($"init {gameId} {useOwnLogin} {showSwitchAccount}");
            Handler = onResult;
        }

        public void Startup(string userId) => Calls.Add("start " + userId);

        public void EnterGame() => Calls.Add("enter");
    }

    private readonly FakeService _service = new();

    public ChildLockTests()
    {
        UserInfo.Instance.LoadAllInfo(QuillUserData.Instance, UserAttrib.IsPassExame);
        UserInfo.Instance.SetInt(CommonUserAttrib.Language, LanguageCode.SimplifiedChinese);
        GameCfg.Use(new GameCfg { taptapID = "tap-1" });
        Config.Use(new Config());
        Host.SetService<IAntiAddictionService>(_service);
    }

    public override void Dispose()
    {
        Config.Use(null);
        GameCfg.Use(null);
        base.Dispose();
    }

    private ChildLockOutcome Check(string openChildLock, DateTime now)
    {
        Config.Instance!.OnReceiveCfg("OpenChildLock," + openChildLock);
        Host.WallClock.Set(now);
        var task = AntiAddictionScene.Instance.OnReceiveCfg();
        Assert.True(task.IsCompleted);
        return AntiAddictionScene.Instance.LastOutcome;
    }

    private static readonly DateTime Saturday = new(2026, 12, 19, 10, 0, 0);
    private static readonly DateTime Tuesday10 = new(2026, 12, 22, 10, 0, 0);
    private static readonly DateTime Tuesday20 = new(2026, 12, 22, 20, 0, 0);

    public static TheoryData<string, DateTime, ChildLockOutcome, ChildLockOutcome> Rules => new()
    {
        { "2", Saturday, ChildLockOutcome.Skipped, ChildLockOutcome.Skipped },
        { "2", Tuesday10, ChildLockOutcome.Started, ChildLockOutcome.Started },
        { "1", Tuesday20, ChildLockOutcome.Started, ChildLockOutcome.Skipped },
        { "1", Tuesday10, ChildLockOutcome.Started, ChildLockOutcome.Started },
        { "3", Tuesday10, ChildLockOutcome.Started, ChildLockOutcome.Skipped },
        { "0", Saturday, ChildLockOutcome.Started, ChildLockOutcome.Started },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void SkipRulesByDayHourAndAttempt(string v, DateTime now, ChildLockOutcome first, ChildLockOutcome second)
    {
        Assert.Equal(first, Check(v, now));
        Assert.Equal(second, Check(v, now));
        if (first == ChildLockOutcome.Started)
        {
            Assert.Equal("init tap-1 False False", _service.Calls[0]);
            Assert.StartsWith("start test-device-0001", _service.Calls[1]);
        }
    }

    [Theory]
    [InlineData(17, false)]
    [InlineData(18, true)]
    [InlineData(7, true)]
    [InlineData(8, false)]
    public void BreakTimeOnWeekdays(int hour, bool breakTime) => Assert.Equal(breakTime, AntiAddictionScene.InBreakTime(new DateTime(2026, 12, 23, hour, 30, 0)));

    [Fact]
    public void TheUserNumberIsDrawnOnceAndKept()
    {
        Check("0", Tuesday10);
        Check("0", Tuesday10);
        var starts = _service.Calls.Where(c => c.StartsWith("start ")).ToList();
        Assert.Equal(2, starts.Count);
        Assert.Equal(starts[0], starts[1]);
        Assert.Single(_service.Calls, c => c.StartsWith("init"));
    }

    [Fact]
    public void AnExistingProfileOrAnotherLanguageNeverStartsTheService()
    {
        UserInfo.Instance.UserName = "Ada";
        Assert.Equal(ChildLockOutcome.NotApplicable, Check("0", Tuesday10));
        Assert.Empty(_service.Calls);
    }

    [Fact]
    public void WithoutAServiceTheCheckSaysSoAndTheGameGoesOn()
    {
        Host.SetService<IAntiAddictionService>(null);
        Assert.Equal(ChildLockOutcome.NoService, Check("0", Tuesday10));
        Assert.Contains(Logged, l => l.message.Contains("no anti-addiction service is available"));
        Assert.False(AntiAddictionScene.Instance.IsOK);
    }

    [Fact]
    public void TheServiceLettingThePlayerInIsRecordedAndAClosedWindowChecksAgain()
    {
        Check("0", Tuesday10);
        _service.Handler!(500, "");
        Assert.True(AntiAddictionScene.Instance.IsOK);
        Assert.Contains("enter", _service.Calls);
        _service.Handler!(9002, "");
        Assert.Equal(2, AntiAddictionScene.Instance.ReopenCount);
    }
}
