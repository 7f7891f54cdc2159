using System.Numerics;

namespace Quill.Engine.UI;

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
