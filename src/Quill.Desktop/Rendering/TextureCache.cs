using Quill.Engine.Scene;
using Quill.Engine.UI;
using Raylib_cs;

namespace Quill.Desktop.Rendering;

/// <summary>The textures of the pictures, made on first drawing and kept with the picture.</summary>
public static class TextureCache
{
    private sealed class Entry
    {
        public Texture2D texture;
        public bool failed;
        public int version;
    }

    /// <summary>The pictures whose texture is made (or failed), each holding its entry.</summary>
    private static readonly List<Sprite> s_loaded = new();

    /// <summary>Makes the texture of the named picture now rather than when it is first drawn (in a game, say).</summary>
    public static void Warm(string picture)
    {
        if (picture.Length > 0 && Sprites.Get(picture) is { } sprite)
        {
            TryGet(sprite, out _);
        }
    }

    /// <summary>
    /// Makes the textures of every picture in the scene now, those of hidden elements too: a game's screen, when it is
    /// set up, holds pictures that show only mid-game (the leader's crown), whose first drawing would make them there.
    /// </summary>
    public static void WarmScene()
    {
        var roots = SceneRoot.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            WarmTree(roots[i]);
        }
    }

    private static void WarmTree(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Quill.Engine.UI.Image { sprite: { } sprite })
            {
                TryGet(sprite, out _);
            }
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            WarmTree(children[i]);
        }
    }

    public static bool TryGet(Sprite sprite, out Texture2D texture)
    {
        if (sprite.Pixels != null)
        {
            return TryGetPixels(sprite, out texture);
        }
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
            s_loaded.Add(sprite);
        }
        texture = entry.texture;
        return !entry.failed;
    }

    // A picture made in memory: uploaded when first drawn and again after each change, drawn with hard pixel edges.
    private static unsafe bool TryGetPixels(Sprite sprite, out Texture2D texture)
    {
        var pixels = sprite.Pixels!;
        if (sprite.RendererData is not Entry entry)
        {
            entry = new Entry();
            fixed (byte* data = pixels)
            {
                var image = new Raylib_cs.Image
                {
                    Data = data,
                    Width = sprite.width,
                    Height = sprite.height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                entry.texture = Raylib.LoadTextureFromImage(image);
            }
            entry.failed = entry.texture.Id == 0;
            entry.version = sprite.PixelVersion;
            if (!entry.failed)
            {
                Raylib.SetTextureFilter(entry.texture, TextureFilter.Point);
            }
            sprite.RendererData = entry;
            s_loaded.Add(sprite);
        }
        else if (entry.version != sprite.PixelVersion && !entry.failed)
        {
            entry.version = sprite.PixelVersion;
            fixed (byte* data = pixels)
            {
                Raylib.UpdateTexture(entry.texture, data);
            }
        }
        texture = entry.texture;
        return !entry.failed;
    }

    /// <summary>Unloads every texture; a picture drawn after this (in another window) makes its texture again.</summary>
    public static void UnloadAll()
    {
        foreach (var sprite in s_loaded)
        {
            if (sprite.RendererData is Entry { failed: false } e)
            {
                Raylib.UnloadTexture(e.texture);
            }
            // the picture outlives the window: it must not keep a texture that is gone
            sprite.RendererData = null;
        }
        s_loaded.Clear();
    }
}
