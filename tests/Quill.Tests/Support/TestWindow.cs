using Quill.Desktop.Rendering;
using Quill.Tests.Desktop;
using Raylib_cs;
using Xunit.Abstractions;

namespace Quill.Tests.Support;

/// <summary>
/// A real window for the tests that draw in-process: the game's fonts and a renderer on the paper colour, freed with
/// every texture and the window when disposed. Window tests need a display (CI runs the tests under Xvfb); without
/// one a test says so and does nothing.
/// </summary>
public sealed class TestWindow : IDisposable
{
    public static readonly Color Paper = new(253, 244, 227, 255);

    private TestWindow(FontAtlas font)
    {
        Font = font;
        Renderer = new UIRenderer(font, Paper);
    }

    public FontAtlas Font { get; }

    public UIRenderer Renderer { get; }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>True, after saying so, when there is no display to open a window on.</summary>
    public static bool Unavailable(ITestOutputHelper output)
    {
        if (HasDisplay)
        {
            return false;
        }
        output.WriteLine("no DISPLAY: the window test needs a display (CI runs it under Xvfb); nothing was run");
        return true;
    }

    /// <summary>Opens a window of the given size, or gives null without a display.</summary>
    public static TestWindow? Open(ITestOutputHelper output, int width, int height, string title, bool hidden = false)
    {
        if (Unavailable(output))
        {
            return null;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (hidden)
        {
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        }
        Raylib.InitWindow(width, height, title);
        try
        {
            Assert.True(Raylib.IsWindowReady());
            var fonts = Path.Combine(AppContext.BaseDirectory, "assets", "Fonts");
            return new TestWindow(new FontAtlas(Path.Combine(fonts, "Quicksand-Bold.ttf"), Path.Combine(fonts, "DroidSansFallbackFull.ttf")));
        }
        catch
        {
            Raylib.CloseWindow();
            throw;
        }
    }

    /// <summary>A renderer of its own (freed by the caller), as a window that has drawn nothing before has.</summary>
    public UIRenderer NewRenderer() => new(Font, Paper);

    /// <summary>Draws one frame of <paramref name="renderer"/> on the paper and reads back what the window shows, kept at <paramref name="path"/>.</summary>
    public static PngPixels Render(UIRenderer renderer, string path)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Paper);
        renderer.Draw();
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
        return PngPixels.Read(path);
    }

    public void Dispose()
    {
        Renderer.Unload();
        Font.Dispose();
        TextureCache.UnloadAll();
        Raylib.CloseWindow();
    }
}
