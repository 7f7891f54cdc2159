using Quill.Engine.Core;
using Quill.Engine.Platform;
using Quill.Localisation;
using Quill.Profile;
using Quill.Services;
using Quill.Shell;

namespace Quill.Monetisation;

/// <summary>
/// Sends the player to the store's rating page and grants the pending reward when the player comes back to the game
/// after long enough to have rated (15 s on iOS, 8 s elsewhere).
/// </summary>
public sealed class CommentHelper : MonoSingleton<CommentHelper>
{
    public static float s_timeComment = float.MaxValue;
    public static Action? s_actionComment;

    public static float MinimumAwaySeconds => DeviceInfo.Platform == "iOS" ? 15f : 8f;

    protected override void Awake() => Application.Paused += OnApplicationPause;

    protected override void OnDestroy() => Application.Paused -= OnApplicationPause;

    /// <summary>Asks for a rating, with or without the two-button prompt; nothing when this version was rated already.</summary>
    public static void Comment(bool isShowAlert, Action? action)
    {
        if (UserInfo.Instance.HasVote)
        {
            return;
        }
        if (!isShowAlert)
        {
            RealComment(action);
            return;
        }
        var reward = Config.Instance?.IsGoldVote() == true ? LanguageConfig.rating_raward.ToString() : "";
        IosAlertView.ShowAlertView(LanguageConfig.rating_title.ToString(), LanguageConfig.rating_format.Format(reward),
            LanguageConfig.rating_ok.ToString(), LanguageConfig.rating_no.ToString(), accepted =>
            {
                if (accepted)
                {
                    RealComment(action);
                }
            });
    }

    public static void RealComment(Action? action)
    {
        s_actionComment = action;
        s_timeComment = Time.RealTime;
        UmengEventHelper.Event("Comment", []);
        var url = Config.Instance?.GetConfig("url") ?? "";
        if (url.Length == 0 || !Application.OpenURL(url))
        {
            // no rating page could be opened: nothing is pending
            s_actionComment = null;
            s_timeComment = float.MaxValue;
        }
    }

    public void OnApplicationPause(bool pauseStatus)
    {
        if (pauseStatus || s_timeComment == float.MaxValue || Time.RealTime - s_timeComment < MinimumAwaySeconds)
        {
            return;
        }
        UserInfo.Instance.VoteVersion = DeviceInfo.ApplicationVersion;
        var action = s_actionComment;
        if (action != null)
        {
            DelayedCall.CallWithRunner(this, 0.5f, action);
        }
        if (Config.Instance?.IsGoldVote() != true)
        {
            IosAlertView.ShowAlertViewInfo(LanguageConfig.finish_vote_no_gold.ToString(), null);
        }
        EndComment();
    }

    public void EndComment()
    {
        UmengEventHelper.Event("CommentOK", []);
        s_actionComment = null;
        s_timeComment = float.MaxValue;
    }
}
