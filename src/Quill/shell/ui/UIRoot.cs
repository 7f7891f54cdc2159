using Quill.Engine.Scene;

namespace Quill.Shell.UI;

/// <summary>Makes the game's canvases and the event system when they do not exist yet.</summary>
public static class UIRoot
{
    /// <summary>The ordinary canvas (pop-ups and the screens around a game), above the players' strokes.</summary>
    public const string CanvasName = "Canvas";

    /// <summary>The main canvas of the in-game screen, under the players' strokes.</summary>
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
