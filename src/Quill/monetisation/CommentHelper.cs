using Quill.Engine.Core;
using Quill.Engine.Platform;
using Quill.Profile;
using Quill.Services;
using Quill.Shell;

namespace Quill.Monetisation;

/// <summary>
/// Sends the player to the store's rating page and grants the pending reward when the player comes back to the game.
/// </summary>
public sealed class CommentHelper : MonoSingleton<CommentHelper>
{
    public static float s_timeComment = float.MaxValue;
    public static Action? s_actionComment;

    protected override void Awake() => Application.Paused += OnApplicationPause;

    protected override void OnDestroy() => Application.Paused -= OnApplicationPause;

    public static void RealComment(Action? action)
    {
        var url = Config.Instance?.GetConfig("url") ?? "";
        if (url.Length == 0 || !Application.OpenURL(url))
        {
            return;
        }
        UmengEventHelper.Event("Comment", []);
        s_timeComment = Time.RealTime;
        s_actionComment = action;
    }

    public void OnApplicationPause(bool pauseStatus)
    {
        if (!pauseStatus && s_actionComment != null && Time.RealTime > s_timeComment)
        {
            EndComment();
        }
    }

    public void EndComment()
    {
        var action = s_actionComment;
        s_actionComment = null;
        s_timeComment = float.MaxValue;
        UserInfo.Instance.VoteVersion = DeviceInfo.ApplicationVersion;
        UmengEventHelper.Event("CommentOK", []);
        action?.Invoke();
    }
}
