namespace Quill.Classifier.Decoding;

/// <summary>
/// The aspect ratios (width over height) under which a decoded drawing is drawn, and where a point lands in the image
/// for each of them. The request stretches both axes to 0..1, so the true shape is unknown; each hypothesis restores
/// one shape, and the combiner weighs them.
/// </summary>
public static class ProportionGrid
{
    /// <summary>Ratio between neighbouring hypotheses; measured best among √2, 1.3, 1.5, 1.6 and 1.75.</summary>
    public const float Step = 1.5f;

    /// <summary>Step^−3 … Step^3: from 0.30 (tall) through 1 to 3.4 (wide).</summary>
    public static readonly float[] Aspects = Enumerable.Range(-3, 7).Select(k => MathF.Pow(Step, k)).ToArray();

    public static readonly float[] LogAspects = Aspects.Select(a => MathF.Log(a)).ToArray();

    public static int Count => Aspects.Length;

    /// <summary>Width and height (in pixels) of the drawing's box for hypothesis <paramref name="k"/>.</summary>
    public static (float Width, float Height) BoxSpan(int k)
    {
        var a = Aspects[k];
        var box = Rendering.CapsuleRasterizer.DrawingBox;
        return (box * MathF.Min(1f, a), box * MathF.Min(1f, 1f / a));
    }

    /// <summary>Image coordinate of a decoded coordinate v on an axis of extent e drawn over <paramref name="span"/> pixels.</summary>
    public static float Map(float v, float extent, float span) =>
        extent > 1e-6f ? Rendering.CapsuleRasterizer.Centre + (v / extent - 0.5f) * span : Rendering.CapsuleRasterizer.Centre;
}
