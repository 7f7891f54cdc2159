using Quill.Engine.Platform;
using Quill.Engine.Scene;
using Quill.Round;

namespace Quill.Drawing;

/// <summary>The pens of the game (configuration asset "StrokeConfig"); a pen index is a position in <see cref="strokes"/>.</summary>
public sealed class StrokeConfig
{
    public const string CONFIG_NAME = "StrokeConfig";

    public StrokeConfigItem[] strokes = [];

    public static StrokeConfig GetInstance() => ConfigCache<StrokeConfig>.Get(CONFIG_NAME);

    public static void Override(StrokeConfig? config) => ConfigCache<StrokeConfig>.Set(config);

    /// <summary>The template line object of pen <paramref name="index"/>: an inactive object with the pen's line.</summary>
    public static SceneObject GetStroke(int index)
    {
        var item = GetInstance().strokes[index];
        if (item._stroke_template == null || item._stroke_template.IsDestroyed)
        {
            var obj = MakeTemplate("stroke_" + item.name);
            var line = obj.AddComponent<LineRenderer>();
            line.style = item.stoke;
            line.color = item.ColorValue;
            line.width = item.width;
            item._stroke_template = obj;
        }
        return item._stroke_template;
    }

    /// <summary>The template pen cursor of pen <paramref name="index"/>.</summary>
    public static SceneObject GetStrokeWritingObject(int index)
    {
        var item = GetInstance().strokes[index];
        if (item._writing_template == null || item._writing_template.IsDestroyed)
        {
            var obj = MakeTemplate("writing_" + item.name);
            obj.AddComponent<PenCursor>().picture = item._obj_writing_stoke;
            item._writing_template = obj;
        }
        return item._writing_template;
    }

    /// <summary>The shop icon of pen <paramref name="index"/>, or of pen 0 for an index outside the list.</summary>
    public static string GetStrokeSprite(int index)
    {
        var list = GetInstance().strokes;
        if (index < 0 || index >= list.Length)
        {
            index = 0;
        }
        return list[index].icon;
    }

    public static int GetStokeCount() => GetInstance().strokes.Length;

    private static SceneObject MakeTemplate(string name)
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        if (Application.IsPlaying)
        {
            obj.MarkSurvivesSceneChange();
        }
        return obj;
    }
}
