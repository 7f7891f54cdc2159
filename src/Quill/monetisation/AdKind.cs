namespace Quill.Monetisation;

/// <summary>The four kinds of ad the game asks for; each kind has its own provider list.</summary>
public enum AdKind
{
    Reward,
    RewardInter,
    Inter,
    OpenApp,
}
