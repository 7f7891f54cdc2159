using System.Text.Json;
using Quill.Engine.Resources;
using Quill.Profile;

namespace Quill.Services;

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
