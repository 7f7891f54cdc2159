using System.Numerics;
using Quill.Engine.Input;

namespace Quill.Engine.UI;

/// <summary>Confines a view's rectangle to the screen's safe area (every view gets one).</summary>
public sealed class SetCanvasBounds : UIBehaviour
{
    public RectTransform? panel;
    public int topAddSize;

    protected override void Awake()
    {
        panel ??= GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        Apply(panel, SafeArea.Current, Screen.Width, Screen.Height, topAddSize);
    }

    public static void Apply(RectTransform panel, Rect safeArea, int screenWidth, int screenHeight, int topAddSize)
    {
        var area = safeArea;
        if (screenHeight >= screenWidth && topAddSize > 0)
        {
            area = area with { height = area.height + topAddSize };
        }
        var screen = new Vector2(screenWidth, screenHeight);
        panel.anchorMin = area.min / screen;
        panel.anchorMax = area.max / screen;
        panel.anchoredPosition = Vector2.Zero;
        panel.sizeDelta = Vector2.Zero;
    }
}
