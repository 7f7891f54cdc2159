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
