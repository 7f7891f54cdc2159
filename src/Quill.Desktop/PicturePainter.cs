using System.Numerics;
using Quill.Desktop.Rendering;
using Quill.Engine.Scene;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Quill.Desktop;

/// <summary>
/// Draws the game's icons and the pens' shop pictures and cursors into PNG files (run once with --pen-pictures;
/// the results ship in the assets). Drawn four times larger and scaled down for smooth edges.
/// </summary>
public static class PicturePainter
{
    private const int Big = 512;

    private static readonly RColor Ink = new(45, 42, 74, 255);
    private static readonly RColor Gold = new(255, 201, 60, 255);
    private static readonly RColor GoldDark = new(224, 150, 20, 255);
    private static readonly RColor Coral = new(255, 122, 89, 255);
    private static readonly RColor Green = new(91, 194, 125, 255);
    private static readonly RColor Red = new(232, 90, 90, 255);
    private static readonly RColor Teal = new(79, 176, 198, 255);
    private static readonly RColor Cream = new(253, 244, 227, 255);

    public static void PaintAll(string assetsFolder)
    {
        var icons = Path.Combine(assetsFolder, "UI", "Icons");
        var pens = Path.Combine(assetsFolder, "UI", "Pens");
        Directory.CreateDirectory(icons);
        Directory.CreateDirectory(pens);
        Paint(Path.Combine(icons, "coin.png"), 128, Coin);
        Paint(Path.Combine(icons, "clear.png"), 128, Eraser);
        Paint(Path.Combine(icons, "skip.png"), 128, Skip);
        Paint(Path.Combine(icons, "clock.png"), 128, Clock);
        Paint(Path.Combine(icons, "crown.png"), 128, Crown);
        Paint(Path.Combine(icons, "check.png"), 128, Check);
        Paint(Path.Combine(icons, "cross.png"), 128, Cross);
        Paint(Path.Combine(icons, "star.png"), 128, () => Star(new Vector2(256, 262), 230, 100, Gold));
        Paint(Path.Combine(icons, "robot.png"), 128, Robot);
        Paint(Path.Combine(icons, "user.png"), 128, User);
        (string style, uint color, float width)[] list =
        [
            ("pencil", 0x2E2E38FF, 8), ("marker", 0x1E5BD8FF, 14), ("brush", 0x141414FF, 16),
            ("crayon", 0xE4572EFF, 12), ("neon", 0x22E3F2FF, 10), ("rainbow", 0xFF3D7FFF, 12), ("chalk", 0xF4F1E8FF, 12),
        ];
        foreach (var (style, color, width) in list)
        {
            Paint(Path.Combine(pens, style + ".png"), 160, () => PenTile(style, color, width));
            Paint(Path.Combine(pens, style + "_cursor.png"), 96, () => PenCursor(style, color));
        }
        Console.WriteLine($"pictures written to {icons} and {pens}");
    }

    private static void Paint(string file, int size, Action draw)
    {
        var target = Raylib.LoadRenderTexture(Big, Big);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        draw();
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.ImageFlipVertical(ref image);
        Raylib.ImageResize(ref image, size, size);
        Raylib.ExportImage(image, file);
        Raylib.UnloadImage(image);
        Raylib.UnloadRenderTexture(target);
    }

    private static void Disc(Vector2 c, float r, RColor color) => Raylib.DrawCircleSector(c, r, 0, 360, 96, color);

    private static void Thick(Vector2 a, Vector2 b, float w, RColor color)
    {
        Raylib.DrawLineEx(a, b, w, color);
        Disc(a, w / 2, color);
        Disc(b, w / 2, color);
    }

    private static void Star(Vector2 c, float outer, float inner, RColor color)
    {
        Span<Vector2> pts = stackalloc Vector2[12];
        pts[0] = c;
        for (var i = 0; i <= 10; i++)
        {
            var a = -MathF.PI / 2 - i * MathF.PI / 5;
            var r = i % 2 == 0 ? outer : inner;
            pts[i + 1] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        for (var i = 1; i < 11; i++)
        {
            Raylib.DrawTriangle(c, pts[i + 1], pts[i], color);
        }
    }

    private static void Coin()
    {
        var c = new Vector2(256, 256);
        Disc(c + new Vector2(0, 14), 236, GoldDark);
        Disc(c, 236, Gold);
        Raylib.DrawRing(c, 180, 200, 0, 360, 96, GoldDark);
        Star(c, 120, 52, new RColor(255, 245, 200, 255));
    }

    private static void Eraser()
    {
        var body = new Rectangle(256, 250, 300, 170);
        Raylib.DrawRectanglePro(body, new Vector2(150, 85), -40, Coral);
        var sleeve = new Rectangle(329, 189, 110, 170);
        Raylib.DrawRectanglePro(sleeve, new Vector2(55, 85), -40, Teal);
        Thick(new Vector2(80, 460), new Vector2(440, 460), 26, Ink);
    }

    private static void Skip()
    {
        var w = 58f;
        Thick(new Vector2(110, 120), new Vector2(250, 256), w, Raylib_cs.Color.White);
        Thick(new Vector2(250, 256), new Vector2(110, 392), w, Raylib_cs.Color.White);
        Thick(new Vector2(270, 120), new Vector2(410, 256), w, Raylib_cs.Color.White);
        Thick(new Vector2(410, 256), new Vector2(270, 392), w, Raylib_cs.Color.White);
    }

    private static void Clock()
    {
        var c = new Vector2(256, 270);
        Thick(new Vector2(200, 40), new Vector2(312, 40), 40, Ink);
        Thick(new Vector2(256, 40), new Vector2(256, 80), 34, Ink);
        Disc(c, 210, Ink);
        Disc(c, 170, Raylib_cs.Color.White);
        Thick(c, c + new Vector2(0, -110), 34, Ink);
        Thick(c, c + new Vector2(80, 40), 34, Coral);
        Disc(c, 26, Ink);
    }

    private static void Crown()
    {
        Vector2[] p = [new(60, 400), new(90, 150), new(180, 280), new(256, 110), new(332, 280), new(422, 150), new(452, 400)];
        var c = new Vector2(256, 330);
        for (var i = 0; i < p.Length - 1; i++)
        {
            Raylib.DrawTriangle(c, p[i + 1], p[i], Gold);
        }
        Raylib.DrawTriangle(c, p[0], p[^1], Gold);
        Raylib.DrawRectangleRec(new Rectangle(60, 400, 392, 60), GoldDark);
        foreach (var q in new[] { p[1], p[3], p[5] })
        {
            Disc(q, 34, GoldDark);
        }
        Disc(new Vector2(256, 330), 34, Coral);
    }

    private static void Check()
    {
        var c = new Vector2(256, 256);
        Disc(c, 240, Green);
        Thick(new Vector2(140, 265), new Vector2(225, 350), 56, Raylib_cs.Color.White);
        Thick(new Vector2(225, 350), new Vector2(380, 170), 56, Raylib_cs.Color.White);
    }

    private static void Cross()
    {
        var c = new Vector2(256, 256);
        Disc(c, 240, Red);
        Thick(new Vector2(160, 160), new Vector2(352, 352), 56, Raylib_cs.Color.White);
        Thick(new Vector2(352, 160), new Vector2(160, 352), 56, Raylib_cs.Color.White);
    }

    private static void Robot()
    {
        Disc(new Vector2(256, 256), 240, Teal);
        Raylib.DrawRectangleRounded(new Rectangle(126, 170, 260, 210), 0.35f, 12, Raylib_cs.Color.White);
        Thick(new Vector2(256, 170), new Vector2(256, 110), 22, Raylib_cs.Color.White);
        Disc(new Vector2(256, 100), 26, Gold);
        Disc(new Vector2(200, 260), 30, Ink);
        Disc(new Vector2(312, 260), 30, Ink);
        Thick(new Vector2(206, 330), new Vector2(306, 330), 20, Ink);
    }

    private static void User()
    {
        Disc(new Vector2(256, 256), 240, Coral);
        Disc(new Vector2(256, 200), 90, Cream);
        Raylib.DrawCircleSector(new Vector2(256, 440), 170, 180, 360, 64, Cream);
    }

    private static void PenTile(string style, uint color, float width)
    {
        var bg = style is "neon" or "chalk" ? Ink : Raylib_cs.Color.White;
        Raylib.DrawRectangleRounded(new Rectangle(16, 16, 480, 480), 0.22f, 16, bg);
        var line = new LineRenderer { style = style, color = color, width = width };
        for (var i = 0; i <= 40; i++)
        {
            var t = i / 40f;
            var x = 90 + t * 332;
            var y = 256 + MathF.Sin(t * MathF.PI * 2) * 110;
            // PenRenderer flips y (world up); give it the mirrored height so the curve lands as computed
            line.AddPoint(new Vector2(x / 4.2f, (Big - y) / 4.2f));
        }
        PenRenderer.Draw(line, 4.2f, Big);
    }

    private static void PenCursor(string style, uint color)
    {
        var body = Colors.FromRgba(style == "rainbow" ? 0xFF3D7FFF : color);
        var tip = new Vector2(40, 472);
        var dir = Vector2.Normalize(new Vector2(1, -1));
        var normal = new Vector2(-dir.Y, dir.X);
        var coneEnd = tip + dir * 120;
        Raylib.DrawTriangle(tip, coneEnd + normal * 52, coneEnd - normal * 52, new RColor(240, 205, 160, 255));
        Raylib.DrawTriangle(tip, tip + dir * 44 + normal * 19, tip + dir * 44 - normal * 19, body);
        var end = coneEnd + dir * 300;
        Thick(coneEnd, end, 104, body);
        Thick(coneEnd + normal * 18, end + normal * 18, 18, Colors.Mix(body, Raylib_cs.Color.White, 0.45f));
        Disc(end, 52, Colors.Mix(body, Ink, 0.35f));
    }
}
