using Quill.Shell;

namespace Quill.Round;

/// <summary>The store of adaptive-difficulty values by type. Nothing in the game fills it yet.</summary>
public sealed class DynamicHardMgr : Singleton<DynamicHardMgr>
{
    private readonly Dictionary<int, DynamicHardItem> _dic = new();

    private DynamicHardMgr() { }

    public void Set(int type, DynamicHardItem item) => _dic[type] = item;

    /// <summary>The percentage of the item of <paramref name="type"/>, or −1 when there is none.</summary>
    public float GetPercent(int type) => _dic.TryGetValue(type, out var item) ? item.GetPercent() : -1f;
}
