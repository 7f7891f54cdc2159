namespace Quill.Monetisation;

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
