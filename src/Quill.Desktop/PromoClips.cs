using System.Diagnostics;
using System.Text.Json;
using Quill.Monetisation;
using Quill.Round;

namespace Quill.Desktop;

/// <summary>
/// Makes the game's own promotion clips: time-lapses of robot sketches from the game's data drawn stroke by stroke
/// in the pens' colours, encoded by ffmpeg (256 × 256, 15 frames a second, a few hundred kilobytes), with the
/// "manifest.json" the backend serves beside them. Run at build time (the clips are made from the sketch data and
/// are never committed): <c>Quill.Desktop --make-promo-clips DIR</c>.
/// </summary>
public static class PromoClips
{
    public const int Size = 256;
    public const int Fps = 15;
    public const int Version = 1;

    private sealed record Clip(string Name, string Cn, string TransCn, string En, int Priority, string[] Classes, bool ManyPens);

    private static readonly Clip[] Clips =
    [
        new("quill_robots", "机器人画家", "機器人畫家", "Robot painters", 2, ["cat", "house", "star", "fish", "bicycle", "tree"], false),
        new("quill_pens", "七彩画笔", "七彩畫筆", "Pens of every colour", 1, ["flower", "sun", "car", "dog"], true),
    ];

    // the pens' colours (pencil, marker, brush, crayon, neon, rainbow)
    private static readonly (byte r, byte g, byte b)[] PenColours =
        [(0x2E, 0x2E, 0x38), (0x1E, 0x5B, 0xD8), (0x14, 0x14, 0x14), (0xE4, 0x57, 0x2E), (0x22, 0xB8, 0xC8), (0xFF, 0x3D, 0x7F)];

    /// <summary>Writes the clips and their manifest into <paramref name="outFolder"/>; 0 on success.</summary>
    public static int Make(string dataFolder, string outFolder)
    {
        var manifestPath = Path.Combine(outFolder, "manifest.json");
        var marker = Path.Combine(outFolder, ".version");
        if (File.Exists(manifestPath) && File.Exists(marker) && File.ReadAllText(marker).Trim() == Version.ToString(System.Globalization.CultureInfo.InvariantCulture))
        {
            return 0;
        }
        var ffmpeg = VideoDecoder.FindDecoder();
        if (ffmpeg == null)
        {
            Console.Error.WriteLine("promotion clips: ffmpeg was not found on the PATH; no clips were made");
            return 3;
        }
        Directory.CreateDirectory(outFolder);
        var items = new List<DownloadItem>();
        foreach (var clip in Clips)
        {
            var sketches = clip.Classes.Select(c => LoadSketch(dataFolder, c)).Where(s => s != null).Cast<DataSetItem>().ToList();
            if (sketches.Count == 0)
            {
                Console.Error.WriteLine($"promotion clips: no sketches for {clip.Name} in {dataFolder}");
                return 4;
            }
            var file = clip.Name + ".mp4";
            var path = Path.Combine(outFolder, file);
            if (!Encode(ffmpeg, path, Frames(sketches, clip.ManyPens)))
            {
                return 5;
            }
            items.Add(new DownloadItem
            {
                name = clip.Name,
                url = file,
                md5 = VideoPlayerDownloader.GetMD5Hash(path),
                cn = clip.Cn,
                trans_cn = clip.TransCn,
                en = clip.En,
                priority = clip.Priority,
            });
            Console.WriteLine($"promotion clip {path}: {new FileInfo(path).Length / 1024} KB");
        }
        File.WriteAllText(manifestPath, JsonSerializer.Serialize(new DownloadList { arr = items }, new JsonSerializerOptions { WriteIndented = true }));
        File.WriteAllText(marker, Version.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return 0;
    }

    /// <summary>The clips made at build time, beside the program.</summary>
    public static string ShippedFolder => Path.Combine(AppContext.BaseDirectory, "data", "videos");

    /// <summary>
    /// Puts the shipped clips and their manifest into a backend's data folder ("videos/"), so that the game's own
    /// backend serves them; files already there with the same content are left alone.
    /// </summary>
    public static void InstallInto(string serverDataDirectory)
    {
        var source = ShippedFolder;
        if (!File.Exists(Path.Combine(source, "manifest.json")))
        {
            return;
        }
        var target = Path.Combine(serverDataDirectory, "videos");
        Directory.CreateDirectory(target);
        foreach (var file in Directory.GetFiles(source).Where(f => f.EndsWith(".mp4", StringComparison.Ordinal) || f.EndsWith("manifest.json", StringComparison.Ordinal)))
        {
            var copy = Path.Combine(target, Path.GetFileName(file));
            if (!File.Exists(copy) || VideoPlayerDownloader.GetMD5Hash(copy) != VideoPlayerDownloader.GetMD5Hash(file))
            {
                File.Copy(file, copy, overwrite: true);
            }
        }
    }

    private static DataSetItem? LoadSketch(string dataFolder, string cls)
    {
        var file = Path.Combine(dataFolder, "ConfigBinary", cls + ".bytes");
        if (!File.Exists(file))
        {
            return null;
        }
        var collection = new DataSetCollection();
        collection.FromBytes(File.ReadAllBytes(file));
        // a sketch with a few strokes draws well in a time-lapse
        return collection.datas.FirstOrDefault(d => d.strokes.Length is >= 3 and <= 12) ?? collection.datas.FirstOrDefault();
    }

    /// <summary>The frames (RGB): each sketch drawn in 1.4 s at its recorded pace, held for 0.4 s.</summary>
    private static IEnumerable<byte[]> Frames(List<DataSetItem> sketches, bool manyPens)
    {
        var frame = new byte[Size * Size * 3];
        for (var s = 0; s < sketches.Count; s++)
        {
            var colour = PenColours[manyPens ? (s * 2 + 1) % PenColours.Length : s % PenColours.Length];
            var sketch = sketches[s];
            var segments = Segments(sketch);
            var total = Math.Max(1, segments.Count == 0 ? 1 : segments[^1].t);
            var drawFrames = (int)(1.4f * Fps);
            Clear(frame);
            var drawn = 0;
            for (var f = 1; f <= drawFrames + (int)(0.4f * Fps); f++)
            {
                var until = (float)Math.Min(f, drawFrames) / drawFrames * total;
                for (; drawn < segments.Count && segments[drawn].t <= until; drawn++)
                {
                    var g = segments[drawn];
                    Line(frame, g.x0, g.y0, g.x1, g.y1, 3.2f, colour);
                }
                yield return frame;
            }
        }
    }

    private static List<(float x0, float y0, float x1, float y1, float t)> Segments(DataSetItem sketch)
    {
        var list = new List<(float, float, float, float, float)>();
        var clock = 0f;
        foreach (var stroke in sketch.strokes)
        {
            var points = stroke.points ?? [];
            for (var i = 1; i < points.Length; i++)
            {
                clock = Math.Max(clock + 1, points[i].t);
                list.Add((Map(points[i - 1].x), Map(points[i - 1].y), Map(points[i].x), Map(points[i].y), clock));
            }
        }
        return list;
    }

    private static float Map(byte v) => 28 + v * (Size - 56) / 255f;

    private static void Clear(byte[] frame)
    {
        for (var i = 0; i < frame.Length; i += 3)
        {
            frame[i] = 0xFD;
            frame[i + 1] = 0xF4;
            frame[i + 2] = 0xE3;
        }
    }

    /// <summary>A round-capped line with a soft edge.</summary>
    private static void Line(byte[] frame, float x0, float y0, float x1, float y1, float radius, (byte r, byte g, byte b) c)
    {
        var minX = (int)Math.Max(0, Math.Floor(Math.Min(x0, x1) - radius - 1));
        var maxX = (int)Math.Min(Size - 1, Math.Ceiling(Math.Max(x0, x1) + radius + 1));
        var minY = (int)Math.Max(0, Math.Floor(Math.Min(y0, y1) - radius - 1));
        var maxY = (int)Math.Min(Size - 1, Math.Ceiling(Math.Max(y0, y1) + radius + 1));
        float dx = x1 - x0, dy = y1 - y0;
        var len2 = dx * dx + dy * dy;
        for (var y = minY; y <= maxY; y++)
        {
            for (var x = minX; x <= maxX; x++)
            {
                var t = len2 > 0 ? Math.Clamp(((x + 0.5f - x0) * dx + (y + 0.5f - y0) * dy) / len2, 0, 1) : 0;
                var px = x0 + t * dx - (x + 0.5f);
                var py = y0 + t * dy - (y + 0.5f);
                var cover = Math.Clamp(radius + 0.5f - MathF.Sqrt(px * px + py * py), 0, 1);
                if (cover <= 0)
                {
                    continue;
                }
                var i = (y * Size + x) * 3;
                frame[i] = (byte)(frame[i] + (c.r - frame[i]) * cover);
                frame[i + 1] = (byte)(frame[i + 1] + (c.g - frame[i + 1]) * cover);
                frame[i + 2] = (byte)(frame[i + 2] + (c.b - frame[i + 2]) * cover);
            }
        }
    }

    private static bool Encode(string ffmpeg, string path, IEnumerable<byte[]> frames)
    {
        var info = new ProcessStartInfo(ffmpeg) { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y", "-f", "rawvideo", "-pix_fmt", "rgb24", "-s", $"{Size}x{Size}", "-r", Fps.ToString(System.Globalization.CultureInfo.InvariantCulture),
                     "-i", "pipe:0", "-an", "-c:v", "libx264", "-preset", "veryfast", "-crf", "28", "-pix_fmt", "yuv420p", "-movflags", "+faststart", path })
        {
            info.ArgumentList.Add(a);
        }
        using var process = Process.Start(info) ?? throw new InvalidOperationException("ffmpeg could not be started");
        var errors = process.StandardError.ReadToEndAsync();
        using (var input = process.StandardInput.BaseStream)
        {
            foreach (var frame in frames)
            {
                input.Write(frame);
            }
        }
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            Console.Error.WriteLine("promotion clips: ffmpeg failed: " + errors.Result);
            return false;
        }
        return true;
    }
}
