namespace Quill.Monetisation;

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
