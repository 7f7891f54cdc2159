using Quill.Engine.Logging;
using Quill.Services;
using Quill.Shell;

namespace Quill.Monetisation;

/// <summary>
/// The desktop's ad network: full-window cards of our own (the promotion clip, the pens, the modes) that need no
/// network and track nothing, so an ad is always ready. A rewarded video counts as watched only when it ran to its
/// end; the skippable video (the rewarded interstitial) and the interstitial count when closed after their wait.
/// There is no banner: the in-game screen has no room for one.
/// </summary>
public sealed class HouseAdNetwork : IAdNetwork
{
    public static readonly HouseAdFormat RewardedVideo = new(AdType.EngineReward, "rewardedVideo", 10f, 5f, false);
    public static readonly HouseAdFormat SkippableVideo = new(AdType.EngineRewardInter, "video", 8f, 5f, true);
    public static readonly HouseAdFormat Interstitial = new(AdType.EngineInter, "Intersitial", 5f, 3f, true);

    public string Name => "house";

    public IReadOnlyList<AdType> Sources { get; } = [AdType.EngineReward, AdType.EngineRewardInter, AdType.EngineInter];

    public AdState adState => HouseAdView.IsShowing ? AdState.Loading : AdState.Loaded;

    /// <summary>
    /// A house ad earns nothing and tracks nothing, so each placement is a test placement: its ids are the
    /// placements'. There is no consent service.
    /// </summary>
    public IReadOnlyList<string> TestIds { get; } = [RewardedVideo.Placement, SkippableVideo.Placement, Interstitial.Placement];

    public string? LastError => null;

    public bool BannerReady => false;

    public int Shown { get; private set; }

    public void StartRequest() => HouseAdView.NextPage();

    public void ShowBanner(bool visible)
    {
    }

    public static HouseAdFormat FormatOf(AdType source) => source switch
    {
        AdType.EngineReward => RewardedVideo,
        AdType.EngineRewardInter => SkippableVideo,
        AdType.EngineInter => Interstitial,
        _ => throw new ArgumentOutOfRangeException(nameof(source), source, "not a house ad placement"),
    };

    public bool Show(AdType source)
    {
        if (HouseAdView.IsShowing)
        {
            return false;
        }
        var format = FormatOf(source);
        Shown++;
        HouseAdView.Current.Show(format, OnClosed);
        return true;
    }

    private static void OnClosed(HouseAdFormat format, bool completed)
    {
        var result = completed ? "Completed" : "Skipped";
        UmengEventHelper.Event("HouseAd", [("placement", format.Placement), ("result", result)]);
        Develop.Log("house ad " + format.Placement + ": " + result);
        var watched = completed || format.SkipCountsAsWatched;
        SimpleDelayCall.Instance.AddDelay(0, watched ? AdMgr.Instance.OnAdOK : AdMgr.Instance.OnAdCancel);
    }
}
