using RColor = Raylib_cs.Color;
using UIColor = Quill.Engine.UI.Color;

namespace Quill.Desktop.Rendering;

internal static class Colors
{
    public static RColor ToRaylib(UIColor c, float alpha = 1f) =>
        new((byte)Math.Clamp((int)(c.r * 255 + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.g * 255 + 0.5f), 0, 255),
            (byte)Math.Clamp((int)(c.b * 255 + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.a * alpha * 255 + 0.5f), 0, 255));

    public static RColor FromRgba(uint rgba, float alpha = 1f) =>
        new((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)Math.Clamp((int)((rgba & 0xFF) * alpha + 0.5f), 0, 255));

    public static RColor WithAlpha(RColor c, float alpha) => new(c.R, c.G, c.B, (byte)Math.Clamp((int)(c.A * alpha + 0.5f), 0, 255));

    public static RColor Mix(RColor a, RColor b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));

    /// <summary>Hue 0..1 at full saturation and value.</summary>
    public static RColor Hue(float h, byte alpha = 255)
    {
        h -= MathF.Floor(h);
        var x = h * 6;
        var i = (int)x;
        var f = x - i;
        byte v = 255;
        var q = (byte)(255 * (1 - f));
        var t = (byte)(255 * f);
        return i switch
        {
            0 => new RColor(v, t, (byte)0, alpha),
            1 => new RColor(q, v, (byte)0, alpha),
            2 => new RColor((byte)0, v, t, alpha),
            3 => new RColor((byte)0, q, v, alpha),
            4 => new RColor(t, (byte)0, v, alpha),
            _ => new RColor(v, (byte)0, q, alpha),
        };
    }
}
