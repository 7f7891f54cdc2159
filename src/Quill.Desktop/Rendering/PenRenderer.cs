using System.Numerics;
using Quill.Engine.Scene;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Quill.Desktop.Rendering;

/// <summary>
/// Draws the players' lines as smooth polylines with round joins and caps, in the look of their pen
/// (<see cref="LineRenderer.style"/>): pencil, marker, brush, crayon, neon, rainbow, chalk. Points are world units;
/// <paramref name="toScreen"/> maps them to pixels.
/// </summary>
public static class PenRenderer
{
    public static readonly string[] Styles = ["pencil", "marker", "brush", "crayon", "neon", "rainbow", "chalk"];

    public static void Draw(LineRenderer line, float pixelsPerUnit, float screenHeight)
    {
        var points = line.Points;
        var n = points.Count;
        if (n == 0)
        {
            return;
        }
        var color = Colors.FromRgba(line.color);
        var w = MathF.Max(1f, line.width * pixelsPerUnit);
        Triangles.Begin();
        DrawStyle(line, points, pixelsPerUnit, screenHeight, color, w);
        Triangles.End();
    }

    private static void DrawStyle(LineRenderer line, IReadOnlyList<Vector2> points, float pixelsPerUnit, float screenHeight, RColor color, float w)
    {
        switch (line.style)
        {
            case "marker":
                {
                    // opaque colours: translucent segments overlap at every joint and showed seams there
                    var body = Colors.Mix(color, RColor.White, 0.15f);
                    Polyline(points, pixelsPerUnit, screenHeight, w * 1.5f, body, Vector2.Zero);
                    Polyline(points, pixelsPerUnit, screenHeight, w * 0.5f, Colors.Mix(body, Colors.Mix(color, RColor.White, 0.45f), 0.55f), new Vector2(-w * 0.25f, -w * 0.25f));
                    break;
                }
            case "brush":
                Brush(points, pixelsPerUnit, screenHeight, w * 1.6f, color);
                break;
            case "crayon":
                Crayon(points, pixelsPerUnit, screenHeight, w * 1.2f, color);
                break;
            case "neon":
                Polyline(points, pixelsPerUnit, screenHeight, w * 3.2f, Colors.WithAlpha(color, 0.10f), Vector2.Zero);
                Polyline(points, pixelsPerUnit, screenHeight, w * 2.0f, Colors.WithAlpha(color, 0.22f), Vector2.Zero);
                Polyline(points, pixelsPerUnit, screenHeight, w * 1.1f, color, Vector2.Zero);
                Polyline(points, pixelsPerUnit, screenHeight, w * 0.4f, Colors.Mix(color, RColor.White, 0.8f), Vector2.Zero);
                break;
            case "rainbow":
                Rainbow(points, pixelsPerUnit, screenHeight, w * 1.2f);
                break;
            case "chalk":
                Chalk(points, pixelsPerUnit, screenHeight, w * 1.3f, color);
                break;
            default:
                Polyline(points, pixelsPerUnit, screenHeight, w * 0.55f, Colors.WithAlpha(color, 0.92f), Vector2.Zero);
                Polyline(points, pixelsPerUnit, screenHeight, MathF.Max(1, w * 0.22f), Colors.WithAlpha(color, 0.35f), new Vector2(w * 0.3f, w * 0.2f));
                break;
        }
    }

    private static Vector2 P(IReadOnlyList<Vector2> points, int i, float k, float screenHeight)
    {
        var p = points[i];
        return new Vector2(p.X * k, screenHeight - p.Y * k);
    }

    private static void Dot(Vector2 c, float radius, RColor color) => Triangles.Disc(c, radius, color);

    public static void Polyline(IReadOnlyList<Vector2> points, float k, float screenHeight, float width, RColor color, Vector2 shift)
    {
        var n = points.Count;
        var r = width / 2;
        var prev = P(points, 0, k, screenHeight) + shift;
        Dot(prev, r, color);
        var prevDir = Vector2.Zero;
        for (var i = 1; i < n; i++)
        {
            var p = P(points, i, k, screenHeight) + shift;
            var d = p - prev;
            var len = d.Length();
            if (len < 0.1f)
            {
                continue;
            }
            var dir = d / len;
            // a round join only where the line turns: on gentle bends the segments' ends already meet
            if (prevDir != Vector2.Zero && r > 1.5f && Vector2.Dot(prevDir, dir) < 0.985f)
            {
                Dot(prev, r, color);
            }
            Triangles.Segment(prev, p, width, color);
            prevDir = dir;
            prev = p;
        }
        Dot(prev, r, color);
    }

    private static void Brush(IReadOnlyList<Vector2> points, float k, float screenHeight, float width, RColor color)
    {
        var n = points.Count;
        var prev = P(points, 0, k, screenHeight);
        var current = width * 0.35f;
        Dot(prev, current / 2, color);
        for (var i = 1; i < n; i++)
        {
            var p = P(points, i, k, screenHeight);
            var d = Vector2.Distance(p, prev);
            if (d < 0.1f)
            {
                continue;
            }
            // slow strokes lay down more ink; the ends taper
            var target = width * Math.Clamp(1.25f - d / (width * 3f), 0.45f, 1.15f);
            var taper = MathF.Min(1, MathF.Min(i, n - 1 - i) / 4f + 0.35f);
            var next = current + (target * taper - current) * 0.35f;
            Triangles.Segment(prev, p, current, next, color);
            Dot(p, next / 2, color);
            current = next;
            prev = p;
        }
    }

    private static float Hash(int i, int salt)
    {
        var h = (uint)(i * 374761393 + salt * 668265263);
        h = (h ^ (h >> 13)) * 1274126177;
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
    }

    private static void Crayon(IReadOnlyList<Vector2> points, float k, float screenHeight, float width, RColor color)
    {
        // a waxy core with three grainy lanes beside it, each broken where the wax skips
        Polyline(points, k, screenHeight, width * 0.55f, Colors.WithAlpha(color, 0.75f), Vector2.Zero);
        var n = points.Count;
        for (var lane = 0; lane < 3; lane++)
        {
            var offset = (lane - 1) * width * 0.32f;
            var laneColor = Colors.WithAlpha(Colors.Mix(color, RColor.White, 0.12f * lane), 0.6f + 0.12f * lane);
            var laneWidth = width * 0.3f;
            var prev = P(points, 0, k, screenHeight);
            var prevNormal = Vector2.Zero;
            for (var i = 1; i < n; i++)
            {
                var p = P(points, i, k, screenHeight);
                var dir = p - prev;
                var len = dir.Length();
                if (len < 0.1f)
                {
                    continue;
                }
                var normal = new Vector2(-dir.Y, dir.X) / len;
                if (prevNormal == Vector2.Zero)
                {
                    prevNormal = normal;
                }
                if (Hash(i, lane) > 0.15f)
                {
                    var a = prev + prevNormal * offset;
                    var b = p + normal * offset;
                    Triangles.Segment(a, b, laneWidth, laneColor);
                }
                prevNormal = normal;
                prev = p;
            }
        }
    }

    private static void Chalk(IReadOnlyList<Vector2> points, float k, float screenHeight, float width, RColor color)
    {
        var n = points.Count;
        Polyline(points, k, screenHeight, width, Colors.WithAlpha(color, 0.35f), Vector2.Zero);
        var prev = P(points, 0, k, screenHeight);
        for (var i = 1; i < n; i++)
        {
            var p = P(points, i, k, screenHeight);
            var len = Vector2.Distance(p, prev);
            var dots = Math.Clamp((int)(len / 3), 1, 12);
            for (var d = 0; d < dots; d++)
            {
                var t = (d + Hash(i * 13 + d, 3)) / dots;
                var c = prev + (p - prev) * t + new Vector2(Hash(i * 7 + d, 5) - 0.5f, Hash(i * 5 + d, 9) - 0.5f) * width * 0.8f;
                Triangles.Disc(c, width * (0.12f + 0.1f * Hash(i + d, 1)), Colors.Mix(color, RColor.White, 0.35f));
            }
            prev = p;
        }
    }

    private static void Rainbow(IReadOnlyList<Vector2> points, float k, float screenHeight, float width)
    {
        var n = points.Count;
        var prev = P(points, 0, k, screenHeight);
        var travelled = 0f;
        var r = width / 2;
        Dot(prev, r, Colors.Hue(0));
        for (var i = 1; i < n; i++)
        {
            var p = P(points, i, k, screenHeight);
            var d = Vector2.Distance(p, prev);
            if (d < 0.1f)
            {
                continue;
            }
            travelled += d / k;
            var c = Colors.Hue(travelled / 260f);
            Triangles.Segment(prev, p, width, c);
            Dot(p, r, c);
            prev = p;
        }
    }
}
