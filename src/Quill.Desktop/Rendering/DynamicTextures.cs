using Quill.Engine.UI;
using Raylib_cs;

namespace Quill.Desktop.Rendering;

/// <summary>The window's textures of changing pictures (video frames): made on first drawing, updated when a new frame came.</summary>
public static class DynamicTextures
{
    private sealed class Entry
    {
        public Texture2D texture;
        public int version = -1;

        /// <summary>The picture, held weakly: a video player may be dropped while its texture is kept until the window closes.</summary>
        public required WeakReference<DynamicTexture> owner;
    }

    private static readonly List<Entry> s_entries = new();

    public static Texture2D Get(DynamicTexture picture)
    {
        if (picture.RendererData is not Entry entry)
        {
            var image = Raylib.GenImageColor(picture.Width, picture.Height, Raylib_cs.Color.White);
            entry = new Entry { texture = Raylib.LoadTextureFromImage(image), owner = new(picture) };
            Raylib.UnloadImage(image);
            Raylib.SetTextureFilter(entry.texture, TextureFilter.Bilinear);
            picture.RendererData = entry;
            s_entries.Add(entry);
        }
        if (entry.version != picture.Version)
        {
            lock (picture.Pixels)
            {
                Raylib.UpdateTexture(entry.texture, picture.Pixels);
                entry.version = picture.Version;
            }
        }
        return entry.texture;
    }

    /// <summary>Unloads every texture; a picture drawn after this (in another window) makes its texture again.</summary>
    public static void UnloadAll()
    {
        foreach (var e in s_entries)
        {
            Raylib.UnloadTexture(e.texture);
            if (e.owner.TryGetTarget(out var picture) && picture.RendererData == e)
            {
                picture.RendererData = null;
            }
        }
        s_entries.Clear();
    }
}
