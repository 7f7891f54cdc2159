using System.Numerics;

namespace Quill.Engine.UI;

/// <summary>
/// One animation of an element: over <see cref="duration"/> seconds its scale, opacity, offset and shake go from the
/// "from" to the "to" values along an easing curve. Values left unset are not animated.
/// </summary>
public sealed class UIClip
{
    public string name = "";
    public float duration = 0.3f;
    public float delay;

    /// <summary>"linear", "out", "in", "inout" or "back" (overshoots, for pops).</summary>
    public string ease = "out";

    public Vector2? scaleFrom;
    public Vector2? scaleTo;
    public float? alphaFrom;
    public float? alphaTo;
    public Vector2? moveFrom;
    public Vector2? moveTo;

    /// <summary>Side-to-side shaking of this many units, dying out over the clip.</summary>
    public float shake;

    /// <summary>A pulse of the scale by this fraction (0.1 = 10 %), in and out once over the clip.</summary>
    public float pulse;

    public bool loop;

    /// <summary>Hides the object when the clip ends.</summary>
    public bool hideAtEnd;

    public float Ease(float t)
    {
        t = Math.Clamp(t, 0, 1);
        switch (ease)
        {
            case "linear":
                return t;
            case "in":
                return t * t;
            case "inout":
                return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case "back":
                {
                    const float c1 = 1.70158f;
                    const float c3 = c1 + 1;
                    return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
                }
            default:
                return 1 - (1 - t) * (1 - t);
        }
    }
}
