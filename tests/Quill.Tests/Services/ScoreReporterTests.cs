using Microsoft.Extensions.DependencyInjection;
using Quill.Profile;
using Quill.Server.Storage;
using Quill.Services;
using Quill.Tests.Rooms;

namespace Quill.Tests.Services;

/// <summary>Score posts reaching the real backend on loopback: what is posted, what is held back, and the reply.</summary>
public sealed class ScoreReporterTests : TestWorld
{
    private readonly LoopbackServer _server = LoopbackServer.Start();
    private readonly Config _config = new();

    public ScoreReporterTests()
    {
        UserInfo.Instance.LoadAllInfo(QuillUserData.Instance, UserAttrib.IsPassExame);
        Config.Use(_config);
        GameCfg.Use(new GameCfg { score_url = _server.Host + "/v1/score" });
    }

    public override void Dispose()
    {
        GameCfg.Use(null);
        Config.Use(null);
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        base.Dispose();
    }

    private void Post(string name, int packed, int minScore = 2)
    {
        var task = ScoreReporter.PostScore(name, packed, "common", minScore, 0, "");
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!task.IsCompleted && DateTime.UtcNow < deadline)
        {
            Host.Step();
            Thread.Sleep(2);
        }
        Assert.True(task.IsCompletedSuccessfully, "the score post did not finish");
    }

    private long Posted => _server.Server.Services.GetRequiredService<IDurableStore>().CountScoresAsync().GetAwaiter().GetResult();

    [Theory]
    // Packed score × 10000 + pen × 100 + level, against the minimum of 2 the game posts with.
    [InlineData(0 * 10000 + 0 * 100 + 1, false, false)]
    [InlineData(0 * 10000 + 0 * 100 + 2, false, true)]
    [InlineData(7 * 10000 + 3 * 100 + 12, false, true)]
    [InlineData(7 * 10000 + 3 * 100 + 12, true, false)]
    public void A_result_is_posted_from_the_minimum_up_and_never_for_a_flagged_player(int packed, bool flagged, bool posted)
    {
        UserInfo.Instance.SetInt(UserAttrib.IsCheat, flagged ? 1 : 0);
        Post("Ann", packed);
        Assert.Equal(posted ? 1 : 0, Posted);
        if (posted)
        {
            Assert.Equal(("Ann", packed), (_config.LResult?.common?.n, _config.LResult?.common?.s));
        }
        else
        {
            Assert.Null(_config.LResult);
        }
    }
}
