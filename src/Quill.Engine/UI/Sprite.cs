namespace Quill.Engine.UI;

/// <summary>
/// A picture of the resources (a PNG file by resource name). Its nine-slice border (left, bottom, right, top in
/// pixels) comes from an optional "name.sprite.json" beside it: { "border": [l, b, r, t] }.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, string path, int width, int height, float[] border)
    {
        this.name = name;
        this.path = path;
        this.width = width;
        this.height = height;
        this.border = border;
    }

    /// <summary>A picture made in memory: <paramref name="width"/> × <paramref name="height"/> RGBA pixels, rows from the top.</summary>
    public static Sprite FromPixels(string name, int width, int height) =>
        new(name, "", width, height, new float[4]) { Pixels = new byte[width * height * 4] };

    public readonly string name;

    /// <summary>The PNG file; empty for a picture made in memory.</summary>
    public readonly string path;
    public readonly int width;
    public readonly int height;

    /// <summary>Left, bottom, right, top.</summary>
    public readonly float[] border;

    /// <summary>The pixels of a picture made in memory (RGBA, rows from the top); null for a file's picture.</summary>
    public byte[]? Pixels { get; private init; }

    /// <summary>Counts the changes of <see cref="Pixels"/>; the window uploads the picture again when it moves.</summary>
    public int PixelVersion { get; private set; }

    public void PixelsChanged() => PixelVersion++;

    public bool HasBorder => border[0] > 0 || border[1] > 0 || border[2] > 0 || border[3] > 0;

    /// <summary>The window's texture of this picture, made on first drawing.</summary>
    public object? RendererData { get; set; }

    public override string ToString() => name;
}
