using System.Numerics;
using Quill.Engine.Input;

namespace Quill.Engine.UI;

/// <summary>Lets a child of a safe-area view reach over the parts of the screen that the safe area cut off.</summary>
public sealed class SetCanvasBoundsIgnore : UIBehaviour
{
    protected override void Start()
    {
        if (Screen.Width > Screen.Height)
        {
            return;
        }
        var bounds = GameObject.Parent?.GetComponentInParent<SetCanvasBounds>();
        var own = GameObject.GetComponent<RectTransform>();
        if (bounds?.panel == null || own == null)
        {
            return;
        }
        Apply(own, bounds.panel.anchorMin.Y, bounds.panel.anchorMax.Y);
    }

    public static void Apply(RectTransform own, float a, float b)
    {
        own.anchorMin = new Vector2(0, MathF.Floor((1 - 1 / (1 - a)) * 100) / 100);
        own.anchorMax = new Vector2(1, MathF.Ceiling(1 / b * 100) / 100);
    }
}
