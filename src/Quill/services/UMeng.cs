using Quill.Engine.Logging;
using Quill.Engine.Scene;

namespace Quill.Services;

/// <summary>
/// The usage-analytics component. This desktop build has no analytics service: events are counted and written to the
/// engine's log, and nothing leaves the machine.
/// </summary>
public sealed class UMeng : Component
{
    private static Dictionary<string, string>? dic;

    public static UMeng? Current { get; private set; }

    public static UMeng CreateUmeng()
    {
        if (Current != null && !Current.IsDestroyed)
        {
            return Current;
        }
        var obj = new SceneObject("UMeng");
        obj.MarkSurvivesSceneChange();
        Current = obj.AddComponent<UMeng>();
        return Current;
    }

    /// <summary>The shared attribute map, emptied on every call.</summary>
    public static Dictionary<string, string> GetDic()
    {
        dic ??= new Dictionary<string, string>();
        dic.Clear();
        return dic;
    }

    protected override void Start() => Develop.Log("analytics: no analytics service on this platform; usage events stay in the local log");
}
