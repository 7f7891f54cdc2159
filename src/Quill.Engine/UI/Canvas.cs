using System.Numerics;

namespace Quill.Engine.UI;

/// <summary>
/// The root of a user-interface tree. Canvases are drawn in the order of their sorting layer, then sorting order;
/// the scene's lines take part in the same order (see <see cref="SortingLayers"/>).
/// </summary>
public sealed class Canvas : UIBehaviour
{
    public string sortingLayerName = "Default";
    public int sortingOrder;
}

/// <summary>The fixed order of the sorting layers, lowest first. Unknown names sort as "Default".</summary>
public static class SortingLayers
{
    public static readonly string[] Order = ["Default", "stroke", "ui", "up_ui", "top"];

    public static int IndexOf(string? name)
    {
        for (var i = 0; i < Order.Length; i++)
        {
            if (string.Equals(Order[i], name, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return 0;
    }
}

/// <summary>Scales a canvas from its reference resolution to the screen, matching width (0) or height (1).</summary>
public sealed class CanvasScaler : UIBehaviour
{
    public Vector2 referenceResolution = new(CanvasAdapter.L2, CanvasAdapter.L1);

    /// <summary>0 matches the width, 1 the height; values between blend them on a logarithmic scale.</summary>
    public float matchWidthOrHeight;

    public float ScaleFactor(int screenWidth, int screenHeight) => ComputeScaleFactor(screenWidth, screenHeight, referenceResolution, matchWidthOrHeight);

    public static float ComputeScaleFactor(int screenWidth, int screenHeight, Vector2 reference, float match)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || reference.X <= 0 || reference.Y <= 0)
        {
            return 1f;
        }
        var logWidth = MathF.Log2(screenWidth / reference.X);
        var logHeight = MathF.Log2(screenHeight / reference.Y);
        var m = Math.Clamp(match, 0, 1);
        return MathF.Pow(2, logWidth + (logHeight - logWidth) * m);
    }
}

/// <summary>Fades and blocks the pointer for a whole subtree.</summary>
public sealed class CanvasGroup : UIBehaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}

/// <summary>Clips the drawing and the pointer of its children to its own rectangle.</summary>
public sealed class RectMask2D : UIBehaviour
{
}
