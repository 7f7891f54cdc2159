namespace Quill.Services;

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
