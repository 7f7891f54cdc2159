using Quill.Engine.Logging;

namespace Quill.Services;

/// <summary>The one call through which every part of the game sends a usage event.</summary>
public static class UmengEventHelper
{
    private static readonly List<(string name, Dictionary<string, string> fields)> s_recent = new();
    public const int RecentLimit = 256;

    /// <summary>The most recent events, oldest first (for the debug console and tests).</summary>
    public static IReadOnlyList<(string name, Dictionary<string, string> fields)> Recent => s_recent;

    public static void Event(string ev, (string key, string value)[] fields)
    {
        var map = UMeng.GetDic();
        foreach (var (key, value) in fields)
        {
            map.Add(key, value);
        }
        if (s_recent.Count >= RecentLimit)
        {
            s_recent.RemoveAt(0);
        }
        s_recent.Add((ev, new Dictionary<string, string>(map)));
        Develop.Log("usage event " + ev + (map.Count > 0 ? " " + string.Join(",", map.Select(kv => kv.Key + "=" + kv.Value)) : ""));
    }

    public static void ClearRecent() => s_recent.Clear();
}
