namespace Quill.Round;

public sealed class DynamicHardItem
{
    public DynamicHardConfig hard = new();
    public int value;

    /// <summary>Where the value stands between min and max, clamped to [0, 1]; 0 when min equals max.</summary>
    public float GetPercent()
    {
        if (hard.max == hard.min)
        {
            return 0;
        }
        return Math.Clamp((float)(value - hard.min) / (hard.max - hard.min), 0f, 1f);
    }
}
