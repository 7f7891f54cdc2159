namespace Quill.Monetisation;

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

    /// <summary>Whether an ad of the source could be shown now.</summary>
    bool IsReady(AdType source) => adState == AdState.Loaded && Sources.Contains(source);

    /// <summary>Ids under which the network serves test ads to this device, and those of its consent service.</summary>
    IReadOnlyList<string> TestIds => [];

    IReadOnlyList<string> ConsentTestIds => [];

    bool BannerReady { get; }

    void ShowBanner(bool visible);
}
