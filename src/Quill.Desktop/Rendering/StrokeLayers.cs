using System.Numerics;
using Quill.Engine.Scene;
using Quill.Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Quill.Desktop.Rendering;

/// <summary>
/// A picture per drawing panel that holds its finished strokes, so that a frame draws them as one texture and only
/// the stroke under way point by point. A layer is drawn again when its strokes change (a stroke ends, the panel is
/// cleared, the pen or the panel's size changes); its pixels are kept with premultiplied alpha, so translucent pens
/// look the same as drawn straight onto the screen. A fixed set of layers, made once: a frame allocates nothing.
/// </summary>
public sealed class StrokeLayers
{
    private const int Count = 16;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlOne = 1;
    private const int GlFuncAdd = 0x8006;

    /// <summary>Frames a layer may go unused before its picture is unloaded.</summary>
    private const int UnusedFrames = 600;

    private static readonly RColor Clear = new(0, 0, 0, 0);

    private readonly Layer[] _layers = new Layer[Count];
    private long _frame;

    public StrokeLayers()
    {
        for (var i = 0; i < _layers.Length; i++)
        {
            _layers[i] = new Layer();
        }
    }

    /// <summary>
    /// Drawn at this many times the screen's resolution and smoothed down when the window multisamples, so that the
    /// layer's edges are as smooth as a stroke's drawn straight onto the screen.
    /// </summary>
    public int Supersample { get; set; } = 1;

    /// <summary>How often a layer was drawn again since the start.</summary>
    public int Redraws { get; private set; }

    public void BeginFrame()
    {
        _frame++;
        if (_frame % 120 != 0)
        {
            return;
        }
        foreach (var layer in _layers)
        {
            if (layer.Book.Root != null && (_frame - layer.Book.LastUsed > UnusedFrames || layer.Book.Root.IsDestroyed))
            {
                layer.Unload();
                layer.Book.Assign(null);
            }
        }
    }

    /// <summary>
    /// Brings the layer of one panel's run of lines up to date with its finished strokes (all but its last line, the
    /// stroke under way), before anything of the frame is drawn on the screen. <paramref name="clip"/> is the run's
    /// clip in the screen's pixels, or null when it is unclipped.
    /// </summary>
    /// <remarks>
    /// A layer has two pictures: the one shown, and the one drawn into when the strokes change. The new picture is
    /// shown from the next frame on, and this frame shows the old one and draws the new strokes straight onto the
    /// screen (all of them after a clear): a picture shown in the frame that drew it makes a software renderer stop
    /// the frame until it has finished drawing it.
    /// </remarks>
    public void Prepare(ReadOnlySpan<UILineEntry> run, float pixelsPerUnit, float screenHeight, PixelRect? clip, PixelRect screen)
    {
        if (run.Length < 2 || run[0].line.GameObject.Parent is not { } root || Find(root) is not { } layer)
        {
            return;
        }
        if (layer.SwapPending)
        {
            layer.Front ^= 1;
            layer.SwapPending = false;
        }
        var finished = run[..^1];
        // a clipped panel's layer covers its clip, so that every later stroke fits in it
        var region = clip ?? screen;
        var step = layer.Book.Next(finished, pixelsPerUnit, screenHeight, region, Supersample, _frame);
        if (step == StrokeLayerStep.DrawDirect)
        {
            return;
        }
        layer.ShownFrame = _frame;
        layer.ShowFront = true;
        layer.DirectFrom = finished.Length;
        if (step == StrokeLayerStep.Show)
        {
            return;
        }
        var front = layer.Pictures[layer.Front];
        var back = layer.Pictures[layer.Front ^ 1];
        var from = step == StrokeLayerStep.Append ? layer.Book.AppendFrom : 0;
        if (from > 0)
        {
            var added = Bounds(finished[from..], pixelsPerUnit, screenHeight).Intersect(region);
            if (!front.HasTarget || front.Region.Intersect(added) != added)
            {
                from = 0;
            }
        }
        back.Region = from > 0 ? front.Region : (clip == null ? Bounds(finished, pixelsPerUnit, screenHeight) : region).Intersect(region);
        layer.SwapPending = true;
        layer.ShowFront = from > 0;
        layer.DirectFrom = from;
        if (back.Region.IsEmpty)
        {
            return;
        }
        Redraws++;
        DrawInto(back, from > 0 ? front : null, finished[from..], pixelsPerUnit, screenHeight);
    }

    /// <summary>
    /// Draws the finished strokes of one panel's run of lines from its layer, as <see cref="Prepare"/> left it in this
    /// frame, and says from which line on the caller draws the lines itself: the last one (the stroke under way), the
    /// strokes finished in this frame as well, or all of them when the run is not layered (too short, no panel, no
    /// free layer, or its strokes move every frame).
    /// </summary>
    public int DrawFinished(ReadOnlySpan<UILineEntry> run)
    {
        if (run.Length < 2 || run[0].line.GameObject.Parent is not { } root)
        {
            return 0;
        }
        foreach (var layer in _layers)
        {
            if (layer.Book.Root == root)
            {
                if (layer.ShownFrame != _frame)
                {
                    return 0;
                }
                if (layer.ShowFront)
                {
                    Show(layer.Pictures[layer.Front]);
                }
                return layer.DirectFrom;
            }
        }
        return 0;
    }

    private Layer? Find(SceneObject root)
    {
        Layer? free = null;
        foreach (var layer in _layers)
        {
            if (layer.Book.Root == root)
            {
                return layer;
            }
            // a layer not asked for in this frame or the last one is free to take
            if (_frame - layer.Book.LastUsed > 1 && (free == null || layer.Book.LastUsed < free.Book.LastUsed))
            {
                free = layer;
            }
        }
        free?.Book.Assign(root);
        return free;
    }

    /// <summary>The pixels the lines can touch: their points' box grown by the widest pen's reach.</summary>
    private static PixelRect Bounds(ReadOnlySpan<UILineEntry> lines, float k, float screenHeight)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue, reach = 0;
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].line;
            var points = line.Points;
            for (var p = 0; p < points.Count; p++)
            {
                var x = points[p].X * k;
                var y = screenHeight - points[p].Y * k;
                x0 = MathF.Min(x0, x);
                x1 = MathF.Max(x1, x);
                y0 = MathF.Min(y0, y);
                y1 = MathF.Max(y1, y);
            }
            // the neon pen's glow is the widest: 3.2 times the pen's width
            reach = MathF.Max(reach, MathF.Max(1f, line.width * k) * 1.6f + 2);
        }
        if (x0 > x1)
        {
            return default;
        }
        var left = (int)MathF.Floor(x0 - reach);
        var top = (int)MathF.Floor(y0 - reach);
        return new PixelRect(left, top, (int)MathF.Ceiling(x1 + reach) - left, (int)MathF.Ceiling(y1 + reach) - top);
    }

    /// <summary>Draws <paramref name="lines"/> into <paramref name="picture"/>, over a copy of <paramref name="under"/> when given (of the same region).</summary>
    private void DrawInto(Picture picture, Picture? under, ReadOnlySpan<UILineEntry> lines, float k, float screenHeight)
    {
        var s = Supersample;
        var region = picture.Region;
        picture.Ensure(region.Width * s, region.Height * s, s > 1);
        Raylib.BeginTextureMode(picture.Target);
        Raylib.ClearBackground(Clear);
        if (under != null)
        {
            // premultiplied over nothing: an exact copy
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            var texture = under.Target.Texture;
            var h = region.Height * s;
            Raylib.DrawTexturePro(texture, new Rectangle(0, texture.Height - h, region.Width * s, -h), new Rectangle(0, 0, region.Width * s, h), Vector2.Zero, 0, RColor.White);
            Raylib.EndBlendMode();
        }
        // colours are laid down premultiplied by their alpha, and alpha adds up as it does on a screen
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Rlgl.Translatef(-region.X * s, -region.Y * s, 0);
        for (var i = 0; i < lines.Length; i++)
        {
            PenRenderer.Draw(lines[i].line, k * s, screenHeight * s);
        }
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
    }

    private void Show(Picture picture)
    {
        if (picture.Region.IsEmpty || !picture.HasTarget)
        {
            return;
        }
        var s = Supersample;
        var region = picture.Region;
        var texture = picture.Target.Texture;
        // the picture's rows run bottom to top, and the region's lie at the texture's top
        var h = region.Height * s;
        var source = new Rectangle(0, texture.Height - h, region.Width * s, -h);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib.DrawTexturePro(texture, source, new Rectangle(region.X, region.Y, region.Width, region.Height), Vector2.Zero, 0, RColor.White);
        Raylib.EndBlendMode();
    }

    public void Unload()
    {
        foreach (var layer in _layers)
        {
            layer.Unload();
            layer.Book.Assign(null);
        }
    }

    private sealed class Layer
    {
        public readonly StrokeLayerBook Book = new();
        public readonly Picture[] Pictures = [new Picture(), new Picture()];

        /// <summary>The picture shown; the other one is drawn into when the strokes change.</summary>
        public int Front;

        /// <summary>The picture drawn into in the last frame is shown from this frame on.</summary>
        public bool SwapPending;

        /// <summary>The frame in which the layer was made ready to be shown.</summary>
        public long ShownFrame = -1;

        /// <summary>In that frame: whether the front picture is shown, and from which line on the lines are drawn straight.</summary>
        public bool ShowFront;

        public int DirectFrom;

        public void Unload()
        {
            foreach (var picture in Pictures)
            {
                picture.Unload();
                picture.Region = default;
            }
            Front = 0;
            SwapPending = false;
            ShownFrame = -1;
        }
    }

    private sealed class Picture
    {
        public RenderTexture2D Target;
        public bool HasTarget;
        public PixelRect Region;

        /// <summary>A picture at least this large; sizes go up in steps so that a growing drawing seldom needs a new one.</summary>
        public void Ensure(int width, int height, bool smooth)
        {
            if (HasTarget && Target.Texture.Width >= width && Target.Texture.Height >= height
                && Target.Texture.Width * Target.Texture.Height <= 4 * Math.Max(1, width * height))
            {
                return;
            }
            Unload();
            Target = Raylib.LoadRenderTexture(RoundUp(width), RoundUp(height));
            Raylib.SetTextureFilter(Target.Texture, smooth ? TextureFilter.Bilinear : TextureFilter.Point);
            HasTarget = true;
        }

        private static int RoundUp(int n) => Math.Max(64, (n + 63) / 64 * 64);

        public void Unload()
        {
            if (HasTarget)
            {
                Raylib.UnloadRenderTexture(Target);
                HasTarget = false;
            }
        }
    }
}
