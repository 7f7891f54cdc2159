using System.Numerics;
using Quill.Engine.Scene;

namespace Quill.Engine.UI;

/// <summary>
/// Overlays for testers' tools: plain panels, labels, buttons and pictures on a canvas above everything else, placed
/// from the top-left corner in the units of the 750 × 1334 reference layout (y down), as a tester's immediate-mode
/// panel would place them.
/// </summary>
public static class DebugGui
{
    public const string CanvasName = "DebugCanvas";

    public static readonly Color ButtonColor = new(0.93f, 0.93f, 0.93f, 0.92f);
    public static readonly Color ButtonTextColor = new(0.1f, 0.1f, 0.1f);

    /// <summary>The overlay canvas, made on first use; it survives scene changes.</summary>
    public static SceneObject Canvas() => UIRoot.EnsureCanvas(CanvasName, "top", 100);

    /// <summary>A full-screen group under the overlay canvas that lets the pointer through where it has nothing.</summary>
    public static SceneObject Group(string name)
    {
        var canvas = Canvas();
        var existing = canvas.FindChild(name);
        if (existing != null)
        {
            return existing;
        }
        var rt = RectTransform.Create(name, canvas, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        return rt.GameObject;
    }

    /// <summary>An object with a rectangle at (<paramref name="x"/>, <paramref name="y"/>) from the parent's top-left corner.</summary>
    public static SceneObject Place(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var rt = RectTransform.Create(name, parent, new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h));
        rt.pivot = new Vector2(0, 1);
        return rt.GameObject;
    }

    public static Image Box(SceneObject parent, string name, float x, float y, float w, float h, Color color, float radius = 0)
    {
        var image = Place(parent, name, x, y, w, h).AddComponent<Image>();
        image.color = color;
        image.cornerRadius = radius;
        return image;
    }

    public static Text Label(SceneObject parent, string name, float x, float y, float w, float h, string text, Color color,
        int fontSize = 24, TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        var label = Place(parent, name, x, y, w, h).AddComponent<Text>();
        SetUp(label, text, color, fontSize, alignment);
        return label;
    }

    /// <summary>A button with a text; <paramref name="onClick"/> may be null (a button that only shows its text).</summary>
    public static Text Button(SceneObject parent, string name, float x, float y, float w, float h, string text, Action? onClick,
        int fontSize = 24)
    {
        var obj = Place(parent, name, x, y, w, h);
        var image = obj.AddComponent<Image>();
        image.color = ButtonColor;
        image.outlineWidth = 1;
        image.outlineColor = new Color(0.45f, 0.45f, 0.45f);
        var button = obj.AddComponent<UI.Button>();
        button.onClick = onClick;
        var rt = RectTransform.Create("label", obj, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-6, 0));
        var label = rt.GameObject.AddComponent<Text>();
        SetUp(label, text, ButtonTextColor, fontSize, TextAnchor.MiddleCenter);
        return label;
    }

    private static void SetUp(Text label, string text, Color color, int fontSize, TextAnchor alignment)
    {
        label.text = text;
        label.color = color;
        label.fontSize = fontSize;
        label.alignment = alignment;
        label.wrap = false;
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = Math.Max(8, fontSize / 2);
        label.resizeTextMaxSize = fontSize;
    }
}
