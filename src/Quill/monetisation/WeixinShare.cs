using Quill.Engine.Core;
using Quill.Engine.Hosting;
using Quill.Engine.Logging;
using Quill.Engine.Platform;
using Quill.Engine.Storage;
using Quill.Localisation;
using Quill.Profile;
using Quill.Services;
using Quill.Shell;

namespace Quill.Monetisation;

/// <summary>
/// Shares the game's link through the platform's share sheet (on the desktop: the picture saved, the link on the
/// clipboard) and pays a small coin reward for a successful share, at most five rewarded shares a day. Without a
/// sharing layer (<see cref="SharePlatform"/>) nothing is shared, no reward is paid and the player is told so.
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
        var platform = GameHost.CurrentService<ISharePlatform>();
        var picture = GetImageName(url);
        if (platform == null || !platform.OpenShare(picture, title, description, url, (status, error) => OnBackFromUmeng(0, status, error)))
        {
            m_action = null;
            Develop.Log("share: this platform has no share sheet; nothing was shared (" + type + ")");
            IosAlertView.ShowAlertViewInfo(ShareTexts.share_not_available.Format(url), null);
        }
    }

    /// <summary>
    /// The share picture "share.png" in the data folder: the QR code of the shared link, written for each share so
    /// that it always names the link being shared. Null when it could not be written.
    /// </summary>
    public static string? GetImageName(string url)
    {
        var path = Path.Combine(DataPaths.UserData, imageUri);
        try
        {
            Directory.CreateDirectory(DataPaths.UserData);
            AtomicFile.Write(path, QRHelper.generateQR(url).EncodePng());
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Develop.Error("share picture could not be written: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// The player's share code: a number of up to five digits whose last three are random (100 to 999) and whose
    /// digits above them are a check value of those three and today's date. A new one is made when the stored code
    /// is not valid today.
    /// </summary>
    public static int GetShareCode()
    {
        var info = UserInfo.Instance;
        var code = info.GetInt(CommonUserAttrib.ShareCode);
        if (ValidateShareCode(code))
        {
            return code;
        }
        var random = RandomSource.Range(100, 1000);
        code = CheckValue(random, DateTime.Now) * 1000 + random;
        info.SetInt(CommonUserAttrib.ShareCode, code);
        return code;
    }

    public static bool ValidateShareCode(int code) => ValidateShareCode(code, DateTime.Now);

    public static bool ValidateShareCode(int code, DateTime now)
    {
        if (code < 10100 || code > 99999)
        {
            return false;
        }
        var random = code % 1000;
        return random >= 100 && code / 1000 == CheckValue(random, now);
    }

    /// <summary>Two digits (10 to 99) mixed from the three random digits and the local date.</summary>
    public static int CheckValue(int random, DateTime now)
    {
        var day = (uint)(now.Year * 400 + now.DayOfYear);
        var h = (uint)random * 2654435761u ^ day * 40503u;
        h ^= h >> 13;
        h *= 0x5bd1e995u;
        h ^= h >> 15;
        return (int)(h % 90) + 10;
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
