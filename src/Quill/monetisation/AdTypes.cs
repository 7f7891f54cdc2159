namespace Quill.Monetisation;

/// <summary>Where an ad comes from: a network and a format.</summary>
public enum AdType
{
    None = 0,
    EngineReward = 1,
    EngineRewardInter = 2,
    EngineInter = 3,
    AdmobReward = 4,
    AdmobRewardInter = 5,
    AdmobInter = 6,
    AdmobOpenApp = 7,
    TaptapOpenApp = 8,
    TaptapInter = 9,
    TaptapInterReward = 10,
}

/// <summary>How a list of providers is tried. <see cref="Count"/> is the number of orders, never an order.</summary>
public enum PlayAdOrder
{
    OneByOne = 0,
    Random = 1,
    Reverse = 2,
    OneAfterOne = 3,
    Count = 4,
}

public enum AdInitState
{
    NotInit = 0,
    ConsentInit = 1,
    Inited = 2,
}

public enum PlayAdState
{
    None = 0,
    Playing = 1,
    PlayOK = 2,
    PlayCancel = 3,
}

public enum BannerAdType
{
    None = 0,
    Admob = 1,
    Engine = 2,
}

/// <summary>Load state of one provider.</summary>
public enum AdState
{
    NotLoad = 0,
    Loading = 1,
    LoadError = 2,
    Loaded = 3,
}

/// <summary>The four kinds of ad the game asks for; each kind has its own provider list.</summary>
public enum AdKind
{
    Reward,
    RewardInter,
    Inter,
    OpenApp,
}

/// <summary>One entry of a provider list: its source and the function that tries to show the ad now.</summary>
public sealed class AdCallBack
{
    public AdCallBack(AdType adType, Func<bool> callback)
    {
        this.adType = adType;
        this.callback = callback;
    }

    public readonly AdType adType;

    /// <summary>True when the ad has started; false when it cannot be shown (nothing loaded).</summary>
    public readonly Func<bool> callback;

    public override string ToString() => adType.ToString();
}

/// <summary>A provider that can be reloaded: discard what it loaded and load again.</summary>
public interface IStartRequest
{
    void StartRequest();

    AdState adState { get; }

    string? LastError { get; }
}

/// <summary>
/// An ad network behind the manager: the sources it fills, showing one of them, and its banner. It reports the end
/// of a shown ad to <see cref="AdMgr.OnAdOK"/> or <see cref="AdMgr.OnAdCancel"/> through the delayed-call queue.
/// </summary>
public interface IAdNetwork : IStartRequest
{
    string Name { get; }

    IReadOnlyList<AdType> Sources { get; }

    /// <summary>Shows an ad of the source now; false when none is ready.</summary>
    bool Show(AdType source);

    bool BannerReady { get; }

    void ShowBanner(bool visible);
}

public static class AdTypes
{
    public static AdKind KindOf(AdType type) => type switch
    {
        AdType.EngineReward or AdType.AdmobReward => AdKind.Reward,
        AdType.EngineRewardInter or AdType.AdmobRewardInter or AdType.TaptapInterReward => AdKind.RewardInter,
        AdType.EngineInter or AdType.AdmobInter or AdType.TaptapInter => AdKind.Inter,
        AdType.AdmobOpenApp or AdType.TaptapOpenApp => AdKind.OpenApp,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "not an ad source"),
    };

    /// <summary>Interstitials switch the game's sound off while they play.</summary>
    public static bool MutesAudio(AdType type) => type is AdType.AdmobInter or AdType.EngineInter;
}
