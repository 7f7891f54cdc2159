using Quill.Shell;

namespace Quill.Round;

/// <summary>The bounds and steps of one adaptive-difficulty value (configuration asset "DynamicHardConfig").</summary>
public sealed class DynamicHardConfig
{
    public const string CONFIG_NAME = "DynamicHardConfig";

    public int min;
    public int max;
    public int failedScoreReduce;
    public int winScoreAdd;
}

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

/// <summary>The store of adaptive-difficulty values by type. Nothing in the game fills it yet.</summary>
public sealed class DynamicHardMgr : Singleton<DynamicHardMgr>
{
    private readonly Dictionary<int, DynamicHardItem> _dic = new();

    private DynamicHardMgr() { }

    public void Set(int type, DynamicHardItem item) => _dic[type] = item;

    /// <summary>The percentage of the item of <paramref name="type"/>, or −1 when there is none.</summary>
    public float GetPercent(int type) => _dic.TryGetValue(type, out var item) ? item.GetPercent() : -1f;
}
