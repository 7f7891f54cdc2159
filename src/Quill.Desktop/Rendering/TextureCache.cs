using Quill.Shell.UI;
using Raylib_cs;

namespace Quill.Desktop.Rendering;

/// <summary>The textures of the pictures, made on first drawing and kept with the picture.</summary>
public static class TextureCache
{
    private sealed class Entry
    {
        public Texture2D texture;
        public bool failed;
    }

    private static readonly List<Entry> s_entries = new();

    public static bool TryGet(Sprite sprite, out Texture2D texture)
    {
        if (sprite.RendererData is not Entry entry)
        {
            entry = new Entry();
            var t = Raylib.LoadTexture(sprite.path);
            if (t.Id == 0)
            {
                entry.failed = true;
                Engine.Logging.Develop.Error("picture could not be loaded: " + sprite.path);
            }
            else
            {
                Raylib.GenTextureMipmaps(ref t);
                Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
                entry.texture = t;
            }
            sprite.RendererData = entry;
            s_entries.Add(entry);
        }
        texture = entry.texture;
        return !entry.failed;
    }

    public static void UnloadAll()
    {
        foreach (var e in s_entries)
        {
            if (!e.failed)
            {
                Raylib.UnloadTexture(e.texture);
            }
        }
        s_entries.Clear();
    }
}
