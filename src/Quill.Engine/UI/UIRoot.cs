using Quill.Engine.Scene;

namespace Quill.Engine.UI;

/// <summary>Makes the two standard canvases (one under the lines, one above them) and the event system when they do not exist yet.</summary>
public static class UIRoot
{
    /// <summary>The ordinary canvas (screens and pop-ups), above the lines of the "stroke" layer.</summary>
    public const string CanvasName = "Canvas";

    /// <summary>The main canvas, under the lines of the "stroke" layer (a screen whose lines draw over it).</summary>
    public const string MainCanvasName = "CanvasMain";

    public const string EventSystemName = "EventSystem";

    public static void EnsureCanvases()
    {
        EnsureCanvas(MainCanvasName, "Default", 0);
        EnsureCanvas(CanvasName, "up_ui", 0);
        EnsureEventSystem();
    }

    public static SceneObject EnsureCanvas(string name, string layer, int order)
    {
        foreach (var root in SceneRoot.Roots)
        {
            if (root.Name == name && !root.IsDestroyed)
            {
                return root;
            }
        }
        var obj = new SceneObject(name);
        var canvas = obj.AddComponent<Canvas>();
        canvas.sortingLayerName = layer;
        canvas.sortingOrder = order;
        obj.AddComponent<CanvasScaler>();
        obj.AddComponent<CanvasAdapter>();
        obj.AddComponent<RectTransform>().Stretch();
        obj.MarkSurvivesSceneChange();
        return obj;
    }

    public static EventSystem EnsureEventSystem()
    {
        if (EventSystem.current is { IsDestroyed: false } es)
        {
            return es;
        }
        var obj = new SceneObject(EventSystemName);
        obj.MarkSurvivesSceneChange();
        return obj.AddComponent<EventSystem>();
    }
}
