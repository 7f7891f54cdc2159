using Quill.Engine.Logging;
using Quill.Engine.Platform;
using Quill.Localisation;
using Quill.Profile;
using Quill.Services;
using Quill.Shell;

namespace Quill.Monetisation;

/// <summary>
/// Shares the game's link through the platform's share sheet and pays a small coin reward for a successful share,
/// at most five rewarded shares a day. Without a share sheet (<see cref="SharePlatform"/>) nothing is shared, no
/// reward is paid and the player is told so.
/// </summary>
public sealed class WeixinShare : MonoSingleton<WeixinShare>
{
    public const string imageUri = "share.png";
    public const int MaxRewardedSharesPerDay = 5;

    public string _share_type = "";
    public int AddGold = 2;
    public DateTime _beginShareTime;
    public static Action<int>? OpenGetPropViewAction;
    private Action? m_action;

    /// <summary>Whether a slow return from the share sheet counts as a success (the behaviour of the phone build).</summary>
    public static bool SlowReturnCountsAsSuccess => DeviceInfo.Platform == "Android";

    public void Share(string url, string title, string description, string type, Action? action, int gold)
    {
        AddGold = gold;
        if (string.IsNullOrEmpty(url))
        {
            return;
        }
        _beginShareTime = DateTime.Now;
        _share_type = type;
        m_action = action;
        var platform = SharePlatform.Current;
        if (platform == null || !platform.OpenShare(null, title, description, url))
        {
            m_action = null;
            Develop.Log("share: this platform has no share sheet; nothing was shared (" + type + ")");
            IosAlertView.ShowAlertViewInfo(ShareTexts.share_not_available.Format(url), null);
        }
    }

    /// <summary>The share sheet's answer: status 200 is a success.</summary>
    public void OnBackFromUmeng(int platform, int stCode, string errorMsg)
    {
        var slow = (DateTime.Now - _beginShareTime).TotalSeconds > 4;
        if (stCode == 200 || (SlowReturnCountsAsSuccess && slow))
        {
            DelayedCall.CallWithRunner(this, 0.5f, OnUmengSucess);
        }
        else if (!errorMsg.Contains("操作取消", StringComparison.Ordinal))
        {
            Develop.Error("分享错误 " + errorMsg);
        }
    }

    public void OnUmengSucess()
    {
        var info = UserInfo.Instance;
        if (IsShareOut() || info.GetInt(CommonUserAttrib.IsPassExame) == 0)
        {
            IosAlertView.ShowAlertViewInfo(LanguageConfig.finish_share_no_gold.ToString(), null);
        }
        else
        {
            if (AddGold > 0)
            {
                info.AddInt(CommonUserAttrib.Gold, AddGold);
                if (OpenGetPropViewAction != null)
                {
                    OpenGetPropViewAction(AddGold);
                }
                else
                {
                    IosAlertView.ShowAlertViewInfo(LanguageConfig.complete_share.Format(AddGold), null);
                }
            }
            AddShareCount();
        }
        UmengEventHelper.Event("Share", [("type", _share_type)]);
        var action = m_action;
        m_action = null;
        action?.Invoke();
    }

    /// <summary>No further share is rewarded today (always so while the server's day is unknown).</summary>
    public static bool IsShareOut()
    {
        var today = ServerTime.Instance.DayOfYear;
        if (today == -1)
        {
            return true;
        }
        var info = UserInfo.Instance;
        return info.GetInt(CommonUserAttrib.ShareDay) == today && info.GetInt(CommonUserAttrib.ShareCount) >= MaxRewardedSharesPerDay;
    }

    public static void AddShareCount()
    {
        var today = ServerTime.Instance.DayOfYear;
        var info = UserInfo.Instance;
        if (info.GetInt(CommonUserAttrib.ShareDay) == today)
        {
            info.SetInt(CommonUserAttrib.ShareCount, info.GetInt(CommonUserAttrib.ShareCount) + 1);
        }
        else
        {
            info.SetInt(CommonUserAttrib.ShareDay, today);
            info.SetInt(CommonUserAttrib.ShareCount, 1);
        }
    }
}

/// <summary>Texts of the sharing layer for situations of this build.</summary>
public static class ShareTexts
{
    public static readonly MultiLanguageInfo share_not_available = new("此版本无法打开系统分享，链接：{0}", "此版本無法打開系統分享，連結：{0}", "Sharing is not available in this version. Link: {0}");
}
