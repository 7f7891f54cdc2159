namespace Quill.Monetisation;

/// <summary>The ad networks a platform offers; the ad manager makes them once when it starts.</summary>
public interface IAdPlatform
{
    IReadOnlyList<IAdNetwork> MakeNetworks();
}
