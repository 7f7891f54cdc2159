using Quill.Engine.Hosting;
using Quill.Engine.Logging;
using Quill.Engine.Net;
using Quill.Engine.Platform;
using Quill.Engine.Scene;
using Quill.Engine.Tasks;
using Quill.Shell;

namespace Quill.Profile;

/// <summary>
/// The anti-cheat report: flags the profile, tells the backend function "anticheat" and follows its reply:
/// "1" plays a rewarded ad that grants nothing, "2" quits 10 s later, "3" deletes every preference and quits 0.1 s
/// later. Nothing of this is shown to the player.
/// </summary>
public sealed class UITip : Singleton<UITip>
{
    public const string Function = "anticheat";
    public const float QuitDelaySeconds = 10f;
    public const float WipeQuitDelaySeconds = 0.1f;

    /// <summary>Sent as the "sign" field; nothing sets it.</summary>
    public string Sign = "";

    private UITip()
    {
    }

    /// <summary>
    /// Plays a rewarded ad that grants nothing and shows no alert: the host's port, given by the screens from the ad
    /// manager; while there is none, reply "1" is logged as not carried out.
    /// </summary>
    public interface IRewardWithoutGrant
    {
        void PlayRewardWithoutGrant();
    }

    public void ShowTip(string context) => FrameTasks.Run(() => ReportAsync(context));

    /// <summary>
    /// The report; completes once the reply (if any) has been acted on. Returns the reply text, or null. Runs in the
    /// engine's context wherever it is called from, so the reply is handled on the main thread in a later frame.
    /// </summary>
    public Task<string?> ReportAsync(string context) => FrameLoop.RunInContext(() => Report(context));

    private async Task<string?> Report(string context)
    {
        var user = UserInfo.Instance;
        user.SetInt(CommonUserAttrib.IsCheat, 1);
        var url = BackendSettings.FunctionUrl(Function);
        if (url == null)
        {
            Develop.Warning("anti-cheat report ({0}) not sent: no backend host is configured", context);
            return null;
        }
        var fields = new List<KeyValuePair<string, string>>
        {
            new("a", CommonUserAttrib.AppName),
            new("g", user.GetInt(CommonUserAttrib.Gold).ToString(System.Globalization.CultureInfo.InvariantCulture)),
            new("ge", user.GetInt(CommonUserAttrib.GoldEver).ToString(System.Globalization.CultureInfo.InvariantCulture)),
            new("c", context),
            new("v", DeviceInfo.ApplicationVersion),
            new("n", user.UserName),
            new("uuid", DeviceInfo.UniqueIdentifier),
            new("sign", Sign),
        };
        var response = await HttpService.PostFormAsync(url, fields);
        if (!response.IsSuccess)
        {
            Develop.ErrorF("anti-cheat report failed: {0}", response.Error);
            return null;
        }
        Act(response.Text.Trim());
        return response.Text;
    }

    private static void Act(string reply)
    {
        switch (reply)
        {
            case "1":
                if (GameHost.CurrentService<IRewardWithoutGrant>() is { } ad)
                {
                    ad.PlayRewardWithoutGrant();
                }
                else
                {
                    Develop.Error("anti-cheat reply \"1\": no rewarded-ad service is registered, no ad was played");
                }
                break;
            case "2":
                DelayedCall.Call(QuitDelaySeconds, Application.Quit);
                break;
            case "3":
                UserInfo.Instance.ClearAll();
                DelayedCall.Call(WipeQuitDelaySeconds, Application.Quit);
                break;
        }
    }
}
