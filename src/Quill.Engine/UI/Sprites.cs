using System.Buffers.Binary;
using System.Text.Json;
using Quill.Engine.Resources;

namespace Quill.Engine.UI;

/// <summary>Pictures by resource name, loaded once.</summary>
public static class Sprites
{
    private static readonly Dictionary<string, Sprite?> s_cache = new();

    /// <summary>The named picture; null when there is no such PNG.</summary>
    public static Sprite? Get(string name)
    {
        lock (s_cache)
        {
            if (s_cache.TryGetValue(name, out var known))
            {
                return known;
            }
            var sprite = Load(name);
            s_cache[name] = sprite;
            return sprite;
        }
    }

    /// <summary>The named picture; fails with the name when it is missing.</summary>
    public static Sprite Require(string name) => Get(name) ?? throw new InvalidDataException($"picture {name} not found (no {name}.png in the resources)");

    public static void ClearCache()
    {
        lock (s_cache)
        {
            s_cache.Clear();
        }
    }

    private static Sprite? Load(string name)
    {
        var path = GameResources.Locate(name, [".png"]);
        if (path == null)
        {
            return null;
        }
        var (w, h) = ReadPngSize(path);
        var border = new float[4];
        var meta = GameResources.Locate(name, [".sprite.json"]);
        if (meta != null)
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(meta));
            if (doc.RootElement.TryGetProperty("border", out var b))
            {
                var i = 0;
                foreach (var v in b.EnumerateArray())
                {
                    if (i < 4)
                    {
                        border[i++] = v.GetSingle();
                    }
                }
            }
        }
        return new Sprite(name, path, w, h, border);
    }

    /// <summary>Width and height from a PNG file's header.</summary>
    public static (int width, int height) ReadPngSize(string path)
    {
        Span<byte> header = stackalloc byte[24];
        using (var f = File.OpenRead(path))
        {
            if (f.Read(header) < 24)
            {
                throw new InvalidDataException($"{path} is not a PNG picture");
            }
        }
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (!header[..8].SequenceEqual(signature))
        {
            throw new InvalidDataException($"{path} is not a PNG picture");
        }
        return (BinaryPrimitives.ReadInt32BigEndian(header[16..]), BinaryPrimitives.ReadInt32BigEndian(header[20..]));
    }
}
