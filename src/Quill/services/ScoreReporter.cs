using System.Text.Json;
using Quill.Engine.Resources;
using Quill.Profile;

namespace Quill.Services;

public sealed class ScoreResult
{
    public int s;
    public string n = "";
}

public sealed class LoginResult
{
    public ScoreResult? common;
    public ScoreResult? time;
}

public sealed class RankItemInfo
{
    public string n = "";
    public int s;
    public int m;
    public int param;
    public string paramStr = "";
}

public struct RankList
{
    public RankItemInfo[]? common;
    public RankItemInfo[]? time;
    public RankItemInfo[]? fall;
}

/// <summary>Posts finished games' packed results to the score endpoint of the channel.</summary>
public static class ScoreReporter
{
    public const string AppScoreName = "draw";

    public static async Task PostScore(string strName, int nScore, string mode, int min_score, int param, string paramStr)
    {
        if (UserInfo.Instance.GetInt(UserAttrib.IsCheat) != 0 || nScore < min_score)
        {
            return;
        }
        var url = GameCfg.Instance?.score_url;
        if (string.IsNullOrEmpty(url))
        {
            return;
        }
        var reply = await NetUtil.HttpPost(url,
        [
            new PostField("s", nScore),
            new PostField("n", strName),
            new PostField("m", mode),
            new PostField("a", AppScoreName),
            new PostField("v", HelpFun.GetVersionInt()),
            new PostField("param", param),
            new PostField("paramStr", paramStr),
        ]);
        if (reply == null || Config.Instance == null)
        {
            return;
        }
        try
        {
            var result = JsonSerializer.Deserialize<LoginResult>(reply.ret, GameResources.JsonOptions);
            if (result != null)
            {
                Config.Instance.LResult = result;
            }
        }
        catch (JsonException)
        {
        }
    }
}

/// <summary>The platform leaderboard; this desktop build has none, so reports go nowhere.</summary>
public static class GameCenter
{
    public static readonly List<(string id, int score)> Reported = new();

    public static void ReportScore(string leaderboardId, int score)
    {
        if (Reported.Count > 64)
        {
            Reported.RemoveAt(0);
        }
        Reported.Add((leaderboardId, score));
    }

    public static void ShowLeaderboard() { }

    /// <summary>The platform game-service sign-in button: shown only on iPhone, which this build is not.</summary>
    public static void BindBtn(Quill.Engine.Scene.SceneObject? button)
    {
        button?.SetActive(Quill.Engine.Platform.DeviceInfo.Platform == "iOS");
    }
}
