using Quill.Engine.Logging;
using Quill.Services;
using Quill.Shell;

namespace Quill.Monetisation;

/// <summary>
/// The one entry point for advertising. This desktop build has no ad network: every request finds no provider, so
/// no ad is shown and no reward callback ever runs (a reward is only granted for an ad that was watched).
/// </summary>
public sealed class AdMgr : MonoSingleton<AdMgr>
{
    private bool _inited;

    /// <summary>Shown when a rewarded ad was asked for with an alert and none could be played; set by the alert layer.</summary>
    public static Action<string>? ShowNotReadyAlert { get; set; }

    public bool IsBannerShown { get; private set; }

    public int ProviderCount => 0;

    /// <summary>The mobile ad network's test ids and those of its consent service (the ad overlay shows the first).</summary>
    public IReadOnlyList<string> AdmobTestIds { get; } = [];

    public IReadOnlyList<string> ConsentTestIds { get; } = [];

    /// <summary>The kind of the last ad played ("reward", "inter_reward", "inter"); empty until one was played.</summary>
    public string LastPlayAdType { get; private set; } = "";

    /// <summary>Each provider with whether it could show an ad now (the ad overlay lists them).</summary>
    public IEnumerable<(string name, bool ready)> ProviderReadiness() => [];

    public void Init()
    {
        if (_inited)
        {
            return;
        }
        _inited = true;
        Develop.Log("ads: no ad network on this platform; ad requests will find no provider");
    }

    public void PlayInter(bool catch_5s)
    {
    }

    public void PlayReward(Action? AfterAd, bool catch_5s, bool show_alert)
    {
        UmengEventHelper.Event("NoAd", [("type", "reward")]);
        if (show_alert)
        {
            ShowNotReady();
        }
    }

    public void PlayInterReward(Action? AfterAd, bool catch_30)
    {
        UmengEventHelper.Event("NoAd", [("type", "inter_reward")]);
        ShowNotReady();
    }

    /// <summary>Whether a rewarded video could be shown now; never on this platform.</summary>
    public bool IsRewardReady() => false;

    public void UpdateBarState(bool is_active) => IsBannerShown = is_active;

    private static void ShowNotReady()
    {
        if (ShowNotReadyAlert != null)
        {
            ShowNotReadyAlert("film_not_ready");
        }
        else
        {
            Develop.Log("no ad could be shown (film_not_ready)");
        }
    }
}
