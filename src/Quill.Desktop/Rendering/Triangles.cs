using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Quill.Desktop.Rendering;

/// <summary>
/// Lines and discs as plain triangles of one drawing mode, so that a whole stroke goes to the graphics card as one
/// draw call (mixing raylib's line and circle calls switches modes and splits the batch at every point).
/// </summary>
public static class Triangles
{
    private static readonly Vector2[] s_unit = MakeCircle(32);

    private static Vector2[] MakeCircle(int n)
    {
        var pts = new Vector2[n + 1];
        for (var i = 0; i <= n; i++)
        {
            var a = i * MathF.Tau / n;
            pts[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return pts;
    }

    public static void Begin() => Rlgl.Begin(DrawMode.Triangles);

    public static void End() => Rlgl.End();

    public static void Tri(Vector2 a, Vector2 b, Vector2 c, RColor color)
    {
        // raylib keeps triangles wound this way on screen (y down); the others are culled
        if ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) > 0)
        {
            (b, c) = (c, b);
        }
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.Vertex2f(c.X, c.Y);
    }

    /// <summary>A segment of width <paramref name="width"/> from a to b (square ends).</summary>
    public static void Segment(Vector2 a, Vector2 b, float width, RColor color)
    {
        var d = b - a;
        var len = d.Length();
        if (len < 1e-4f)
        {
            return;
        }
        var n = new Vector2(-d.Y, d.X) / len * (width / 2);
        Tri(a + n, a - n, b - n, color);
        Tri(a + n, b - n, b + n, color);
    }

    /// <summary>A segment whose width changes from one end to the other.</summary>
    public static void Segment(Vector2 a, Vector2 b, float widthA, float widthB, RColor color)
    {
        var d = b - a;
        var len = d.Length();
        if (len < 1e-4f)
        {
            return;
        }
        var unit = new Vector2(-d.Y, d.X) / len;
        var na = unit * (widthA / 2);
        var nb = unit * (widthB / 2);
        Tri(a + na, a - na, b - nb, color);
        Tri(a + na, b - nb, b + nb, color);
    }

    public static void Disc(Vector2 c, float radius, RColor color)
    {
        var steps = Math.Clamp((int)(radius * 0.9f), 6, 32);
        var stride = 32 / steps;
        if (stride < 1)
        {
            stride = 1;
        }
        for (var i = 0; i < 32; i += stride)
        {
            var j = Math.Min(i + stride, 32);
            Tri(c, c + s_unit[i] * radius, c + s_unit[j] * radius, color);
        }
    }
}
