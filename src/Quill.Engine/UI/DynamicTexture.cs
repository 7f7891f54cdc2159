namespace Quill.Engine.UI;

/// <summary>
/// A picture whose pixels change while the game runs (a video's frames): RGBA bytes, top row first. Writers replace
/// the pixels under the lock and bump <see cref="Version"/>; the window uploads a new version once per frame.
/// </summary>
public sealed class DynamicTexture
{
    public DynamicTexture(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a size");
        }
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The current frame; read or write it only while holding <see cref="Pixels"/> as the lock.</summary>
    public byte[] Pixels { get; }

    public int Version { get; private set; }

    /// <summary>The window's texture of this picture.</summary>
    public object? RendererData { get; set; }

    /// <summary>Copies one frame in (RGBA, top row first, exactly Width × Height × 4 bytes).</summary>
    public void SetFrame(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != Pixels.Length)
        {
            throw new ArgumentException("frame size does not match the texture", nameof(rgba));
        }
        lock (Pixels)
        {
            rgba.CopyTo(Pixels);
            Version++;
        }
    }
}
