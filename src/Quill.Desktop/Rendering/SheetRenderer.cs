using Quill.Engine.Logging;
using Quill.Engine.Scene;
using Quill.Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using URect = Quill.Engine.UI.Rect;

namespace Quill.Desktop.Rendering;

/// <summary>
/// Renders a part of the interface off the screen into a PNG file: the graphics under the part and the lines of its
/// linked line roots (which live outside the interface tree), unclipped, drawn in strips into a render texture and joined
/// into one picture. Runs on the main thread, between frames or inside one.
/// </summary>
public sealed class SheetRenderer : ISheetRenderer
{
    /// <summary>Tallest strip drawn at once; every OpenGL 3.3 driver supports textures of this size.</summary>
    public const int MaxStrip = 4096;

    private readonly UIRenderer _renderer;

    public SheetRenderer(UIRenderer renderer)
    {
        _renderer = renderer;
    }

    public bool RenderToPng(SceneObject sheet, RectTransform area, int width, int height, string path)
    {
        var world = area.WorldRect;
        if (width <= 0 || height <= 0 || width > MaxStrip || world.width <= 0 || world.height <= 0 || !Raylib.IsWindowReady())
        {
            Develop.Warning("{0}", $"share picture: cannot render {width}x{height} of an area of {world.width}x{world.height}");
            return false;
        }
        var owners = Owners(sheet);
        bool Belongs(SceneObject obj) => IsUnder(obj, owners);
        var picture = Raylib.GenImageColor(width, height, _renderer.Background);
        try
        {
            var stripHeight = Math.Min(height, MaxStrip);
            var target = Raylib.LoadRenderTexture(width, stripHeight);
            if (!Raylib.IsRenderTextureValid(target))
            {
                Develop.Warning("{0}", $"share picture: no render texture of {width}x{stripHeight}");
                return false;
            }
            try
            {
                for (var top = 0; top < height; top += stripHeight)
                {
                    var rows = Math.Min(stripHeight, height - top);
                    // the strip's world rectangle: world y grows upwards, image rows downwards
                    var unitsPerRow = world.height / height;
                    var strip = new URect(world.x, world.yMax - (top + rows) * unitsPerRow, world.width, rows * unitsPerRow);
                    Raylib.BeginTextureMode(target);
                    Raylib.ClearBackground(_renderer.Background);
                    _renderer.DrawPart(Belongs, strip, width, rows);
                    Raylib.EndTextureMode();
                    var image = Raylib.LoadImageFromTexture(target.Texture);
                    // the texture's rows run bottom-up; flipped, the strip is its top `rows` rows
                    Raylib.ImageFlipVertical(ref image);
                    // opaque: blending leaves the target's alpha below 1 where translucent things were drawn
                    Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
                    Raylib.ImageDraw(ref picture, image, new Rectangle(0, 0, width, rows), new Rectangle(0, top, width, rows), RColor.White);
                    Raylib.UnloadImage(image);
                }
            }
            finally
            {
                Raylib.UnloadRenderTexture(target);
            }
            return Export(picture, path);
        }
        finally
        {
            Raylib.UnloadImage(picture);
        }
    }

    private static bool Export(Raylib_cs.Image picture, string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        // the file type follows the name's ending, so the temporary name ends in .png too
        var temporary = Path.Combine(folder, "." + Path.GetFileNameWithoutExtension(path) + "." + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            if (!Raylib.ExportImage(picture, temporary) || !File.Exists(temporary))
            {
                Develop.Warning("{0}", "share picture: the picture could not be written to " + folder);
                return false;
            }
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        finally
        {
            if (File.Exists(temporary))
            {
                File.Delete(temporary);
            }
        }
    }

    /// <summary>The part itself and the linked line roots under it.</summary>
    private static List<SceneObject> Owners(SceneObject sheet)
    {
        var owners = new List<SceneObject> { sheet };
        AddLinkedLineRoots(sheet, owners);
        return owners;
    }

    private static void AddLinkedLineRoots(SceneObject obj, List<SceneObject> owners)
    {
        if (!obj.ActiveSelf)
        {
            return;
        }
        foreach (var component in obj.Components)
        {
            if (component is ILinkedLineRoot { LineRoot: { } root } && component.Enabled)
            {
                owners.Add(root);
            }
        }
        foreach (var child in obj.Children)
        {
            AddLinkedLineRoots(child, owners);
        }
    }

    private static bool IsUnder(SceneObject obj, List<SceneObject> owners)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            if (owners.Contains(o))
            {
                return true;
            }
        }
        return false;
    }
}
