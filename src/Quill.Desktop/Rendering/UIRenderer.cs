using System.Numerics;
using Quill.Engine.Core;
using Quill.Engine.Input;
using Quill.Engine.Scene;
using Quill.Engine.UI;
using Raylib_cs;
using Image = Quill.Engine.UI.Image;
using RColor = Raylib_cs.Color;
using Text = Quill.Engine.UI.Text;
using URect = Quill.Engine.UI.Rect;

namespace Quill.Desktop.Rendering;

/// <summary>
/// Draws this frame's user interface and lines in their sorting order: images (solid, rounded, sliced, filled,
/// framed), texts through the font atlas, input carets, and the pens' lines. Allocation-free per frame.
/// </summary>
public sealed class UIRenderer
{
    private readonly FontAtlas _font;
    private float _k;
    private float _screen_h;
    private bool _scissor;
    private URect _scissor_rect;

    /// <summary>While the base layer is drawn again in part: the rectangle all drawing is held within.</summary>
    private PixelRect? _limit;

    /// <summary>The lowest canvas is drawn into this picture at twice the window's resolution and redrawn only where
    /// something on it changed; it is then scaled down into <see cref="_base_shown"/> (which also smooths its edges),
    /// whose pixels each frame copies: on a software renderer a frame's copy of the screen's pixels costs a third of
    /// sampling four times as many with smoothing, and the blend over the background.</summary>
    private RenderTexture2D _base_layer;
    private RenderTexture2D _base_shown;
    private bool _has_base_layer;
    private readonly BaseLayerBook _base_book = new();

    /// <summary>The screen's pixels of the parts of the large picture drawn in the last frame, not yet scaled down.</summary>
    private readonly PixelRect[] _unshown = new PixelRect[BaseLayerBook.MaxDirty];
    private int _unshown_count;
    private RColor _background;

    public UIRenderer(FontAtlas font, RColor background)
    {
        _font = font;
        _background = background;
        // the pens' tables are made now, not by a game's first stroke
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(PenRenderer).TypeHandle);
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Triangles).TypeHandle);
    }

    /// <summary>Where the game's screen starts in the window, in pixels (bars beside a screen narrower than the window).</summary>
    public Vector2 Offset { get; set; }

    /// <summary>What the scissor rectangles move by: the offset when drawing to the window, nothing in a picture.</summary>
    private Vector2 _clip_offset;

    /// <summary>Draws every canvas directly each frame (no cached base layer).</summary>
    public bool NoCache { get; set; }

    /// <summary>How often the base layer was drawn again whole, and how often only where something on it changed.</summary>
    public int BaseLayerRedraws { get; private set; }

    public int BaseLayerUpdates { get; private set; }

    private readonly StrokeLayers _strokes = new();

    /// <summary>The panels' pictures of their finished strokes.</summary>
    public StrokeLayers Strokes => _strokes;

    public int DrawnItems { get; private set; }

    public int DrawnLines { get; private set; }

    private bool _prepared;

    /// <summary>The draw list <see cref="Prepare"/> read (<see cref="UIFrame.BuildCount"/>); a newer one is prepared again.</summary>
    private long _prepared_build;

    /// <summary>This frame's lines cut into runs, each one panel's lines one after another under one clip: cut by
    /// <see cref="Prepare"/>, drawn by <see cref="Draw"/>.</summary>
    private LineRun[] _runs = new LineRun[64];
    private int _run_count;

    /// <summary>For each canvas of the frame, how many runs are drawn before it.</summary>
    private int[] _runs_before_canvas = new int[16];

    private readonly record struct LineRun(int Start, int Length);

    /// <summary>
    /// Brings the frame's off-screen pictures up to date (the base layer, the panels' stroke layers) before anything
    /// is drawn on the screen; <see cref="Draw"/> does it itself when it was not called. Drawing into a picture after
    /// the screen got some of the frame makes a software renderer finish that first, in the middle of the frame.
    /// </summary>
    public void Prepare()
    {
        _font.Flush();
        _k = UISpace.ScaleFactor;
        _screen_h = Screen.Height;
        _clip_offset = Offset;
        _strokes.BeginFrame();
        var canvases = UIFrame.Canvases;
        var lines = UIFrame.Lines;
        CutLineRuns(canvases, lines);
        for (var r = 0; r < _run_count; r++)
        {
            PrepareRun(lines.Slice(_runs[r].Start, _runs[r].Length));
        }
        if (HasBaseLayer(canvases, lines))
        {
            PrepareBaseLayer(canvases[0], UIFrame.Items);
        }
        _clip_offset = Vector2.Zero;
        _prepared = true;
        _prepared_build = UIFrame.BuildCount;
    }

    /// <summary>Cuts the frame's lines into runs in drawing order, and notes where each canvas comes among them.</summary>
    private void CutLineRuns(ReadOnlySpan<UICanvasEntry> canvases, ReadOnlySpan<UILineEntry> lines)
    {
        _run_count = 0;
        if (_runs_before_canvas.Length < canvases.Length)
        {
            Array.Resize(ref _runs_before_canvas, canvases.Length * 2);
        }
        var li = 0;
        for (var c = 0; c < canvases.Length; c++)
        {
            var end = li;
            while (end < lines.Length && !UIFrame.CanvasBeforeLine(canvases[c], lines[end]))
            {
                end++;
            }
            AddLineRuns(lines, li, end);
            _runs_before_canvas[c] = _run_count;
            li = end;
        }
        AddLineRuns(lines, li, lines.Length);
    }

    private void AddLineRuns(ReadOnlySpan<UILineEntry> lines, int from, int to)
    {
        var i = from;
        while (i < to)
        {
            var j = i + 1;
            while (j < to && SameRun(lines[i], lines[j]))
            {
                j++;
            }
            if (_run_count == _runs.Length)
            {
                Array.Resize(ref _runs, _runs.Length * 2);
            }
            _runs[_run_count++] = new LineRun(i, j - i);
            i = j;
        }
    }

    private bool HasBaseLayer(ReadOnlySpan<UICanvasEntry> canvases, ReadOnlySpan<UILineEntry> lines) =>
        !NoCache && canvases.Length > 0 && canvases[0].count > 4 && (lines.Length == 0 || UIFrame.CanvasBeforeLine(canvases[0], lines[0]));

    /// <summary>Draws the frame's interface as the frame loop built it.</summary>
    public void Draw()
    {
        if (!_prepared || _prepared_build != UIFrame.BuildCount)
        {
            Prepare();
        }
        _prepared = false;
        DrawnItems = 0;
        DrawnLines = 0;
        _clip_offset = Offset;
        // the offset goes into the window's own matrix (a pushed matrix would also move what is drawn into the
        // base layer's picture); the batch is drawn first so nothing already in it moves
        Rlgl.DrawRenderBatchActive();
        Rlgl.Translatef(Offset.X, Offset.Y, 0);
        try
        {
            DrawCanvases();
        }
        finally
        {
            SetClip(false, default);
            Rlgl.DrawRenderBatchActive();
            Rlgl.LoadIdentity();
            _clip_offset = Vector2.Zero;
        }
    }

    private void DrawCanvases()
    {
        var canvases = UIFrame.Canvases;
        var lines = UIFrame.Lines;
        var items = UIFrame.Items;
        var r = 0;
        for (var c = 0; c < canvases.Length; c++)
        {
            for (; r < _runs_before_canvas[c]; r++)
            {
                DrawRun(lines.Slice(_runs[r].Start, _runs[r].Length));
            }
            var entry = canvases[c];
            if (c == 0 && HasBaseLayer(canvases, lines))
            {
                DrawBaseLayer(entry, items);
                continue;
            }
            for (var i = entry.first; i < entry.first + entry.count; i++)
            {
                DrawItem(items[i]);
            }
        }
        for (; r < _run_count; r++)
        {
            DrawRun(lines.Slice(_runs[r].Start, _runs[r].Length));
        }
        SetClip(false, default);
        var cursors = UIFrame.Cursors;
        for (var i = 0; i < cursors.Length; i++)
        {
            DrawCursor(cursors[i]);
        }
        DrawFocusRing();
    }

    private static readonly RColor FocusColor = new(45, 42, 74, 255);
    private static readonly RColor FocusHalo = new(255, 255, 255, 230);

    /// <summary>The keyboard's focus: a dark ring with a light halo, visible on light and dark controls alike.</summary>
    private void DrawFocusRing()
    {
        if (!KeyboardFocus.TryGetRing(out var world))
        {
            return;
        }
        var r = ToScreen(world);
        var pad = MathF.Max(4, 8 * _k);
        var ring = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        var roundness = MathF.Min(1, 2 * (24 * _k + pad) / MathF.Max(1, MathF.Min(ring.Width, ring.Height)));
        var thick = MathF.Max(2, 5 * _k);
        Raylib.DrawRectangleRoundedLinesEx(ring, roundness, 12, thick + 3, FocusHalo);
        Raylib.DrawRectangleRoundedLinesEx(ring, roundness, 12, thick, FocusColor);
    }

    /// <summary>The colour behind the interface.</summary>
    public RColor Background => _background;

    /// <summary>
    /// Draws, into the current target, only this frame's graphics and lines whose object <paramref name="belongs"/>
    /// (in the frame's drawing order, without any clip), mapping the world rectangle <paramref name="area"/> onto
    /// <paramref name="width"/> × <paramref name="height"/> pixels. Call after <see cref="UIFrame.Build"/>.
    /// </summary>
    public void DrawPart(Func<SceneObject, bool> belongs, URect area, int width, int height)
    {
        var k = _k;
        var sh = _screen_h;
        var clipOffset = _clip_offset;
        _font.Flush();
        SetClip(false, default);
        _clip_offset = Vector2.Zero;
        // x and the flip of y use one scale (that of the width); the height may stretch it
        _k = width / area.width;
        _screen_h = area.yMax * _k;
        Rlgl.DrawRenderBatchActive();
        Rlgl.PushMatrix();
        Rlgl.Scalef(1, height / (area.height * _k), 1);
        Rlgl.Translatef(-area.x * _k, 0, 0);
        try
        {
            var canvases = UIFrame.Canvases;
            var lines = UIFrame.Lines;
            var items = UIFrame.Items;
            var li = 0;
            for (var c = 0; c < canvases.Length; c++)
            {
                for (; li < lines.Length && !UIFrame.CanvasBeforeLine(canvases[c], lines[li]); li++)
                {
                    DrawPartLine(lines[li], belongs);
                }
                var entry = canvases[c];
                for (var i = entry.first; i < entry.first + entry.count; i++)
                {
                    if (!items[i].graphic.IsDestroyed && belongs(items[i].graphic.GameObject))
                    {
                        var item = items[i];
                        item.clipped = false;
                        DrawItem(item);
                    }
                }
            }
            for (; li < lines.Length; li++)
            {
                DrawPartLine(lines[li], belongs);
            }
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            Rlgl.PopMatrix();
            _k = k;
            _screen_h = sh;
            _clip_offset = clipOffset;
        }
    }

    private void DrawPartLine(in UILineEntry entry, Func<SceneObject, bool> belongs)
    {
        if (!entry.line.IsDestroyed && belongs(entry.line.GameObject))
        {
            var line = entry;
            line.clipped = false;
            DrawLine(line);
        }
    }

    /// <summary>Size of a pen cursor in canvas units; its picture's lower-left corner is the pen's tip.</summary>
    public const float CursorSize = 72f;

    private void DrawCursor(in UICursorEntry entry)
    {
        if (!entry.cursor.GameObject.ActiveInHierarchy || Sprites.Get(entry.cursor.picture) is not { } sprite || !TextureCache.TryGet(sprite, out var texture))
        {
            return;
        }
        var size = CursorSize * _k;
        var tip = new Vector2(entry.position.X * _k, _screen_h - entry.position.Y * _k);
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), new Rectangle(tip.X - size * 0.08f, tip.Y - size * 0.92f, size, size), Vector2.Zero, 0, RColor.White);
    }

    private void PrepareBaseLayer(in UICanvasEntry entry, ReadOnlySpan<UIDrawItem> items)
    {
        var w = Screen.Width * 2;
        var h = Screen.Height * 2;
        if (!_has_base_layer || _base_layer.Texture.Width != w || _base_layer.Texture.Height != h)
        {
            UnloadBaseLayer();
            _base_layer = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(_base_layer.Texture, TextureFilter.Bilinear);
            _base_shown = Raylib.LoadRenderTexture(Screen.Width, Screen.Height);
            Raylib.SetTextureFilter(_base_shown.Texture, TextureFilter.Point);
            _has_base_layer = true;
            _base_book.Forget();
            _unshown_count = 0;
        }
        _base_book.Begin(Header());
        for (var i = entry.first; i < entry.first + entry.count; i++)
        {
            if (!IsLive(items[i]))
            {
                _base_book.Add(items[i].graphic, Look(items[i]), Bounds(items[i], 2));
            }
        }
        var step = _base_book.End(new PixelRect(0, 0, w, h));
        SetClip(false, default);
        var clipOffset = _clip_offset;
        _clip_offset = Vector2.Zero;
        if (_unshown_count > 0)
        {
            // the parts drawn into the large picture in the last frame: its drawing has finished meanwhile
            Raylib.BeginTextureMode(_base_shown);
            for (var i = 0; i < _unshown_count; i++)
            {
                ShrinkBaseLayer(_unshown[i]);
            }
            Raylib.EndTextureMode();
            _unshown_count = 0;
        }
        if (step != BaseLayerStep.Keep)
        {
            DrawBaseLayerPicture(entry, items, step);
        }
        _clip_offset = clipOffset;
    }

    /// <summary>
    /// Draws the base layer's large picture again, whole or where it changed. A whole one (a new screen or size) is
    /// shown at once; a changed part from the next frame on: on a software renderer, scaling it down in the frame
    /// that drew it made the frame wait for that drawing (4-12 ms), while a frame later it is done.
    /// </summary>
    private void DrawBaseLayerPicture(in UICanvasEntry entry, ReadOnlySpan<UIDrawItem> items, BaseLayerStep step)
    {
        if (step == BaseLayerStep.Redraw)
        {
            BaseLayerRedraws++;
        }
        else
        {
            BaseLayerUpdates++;
        }
        var k = _k;
        var sh = _screen_h;
        _k = k * 2;
        _screen_h = sh * 2;
        Raylib.BeginTextureMode(_base_layer);
        if (step == BaseLayerStep.Redraw)
        {
            DrawBaseItems(entry, items, null);
        }
        else
        {
            foreach (var dirty in _base_book.Dirty)
            {
                DrawBaseItems(entry, items, dirty);
            }
        }
        _k = k;
        _screen_h = sh;
        Raylib.EndTextureMode();
        if (step == BaseLayerStep.Redraw)
        {
            Raylib.BeginTextureMode(_base_shown);
            ShrinkBaseLayer(null);
            Raylib.EndTextureMode();
            return;
        }
        foreach (var dirty in _base_book.Dirty)
        {
            _unshown[_unshown_count++] = Half(dirty);
        }
    }

    /// <summary>Draws the base layer's picture at the screen's size over the background (all of it, or only within
    /// <paramref name="within"/>), as a frame would draw it onto the screen.</summary>
    private void ShrinkBaseLayer(PixelRect? within)
    {
        Limit(within);
        Raylib.ClearBackground(_background);
        var texture = _base_layer.Texture;
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height), new Rectangle(0, 0, Screen.Width, Screen.Height), Vector2.Zero, 0, RColor.White);
        Limit(null);
    }

    /// <summary>The screen's pixels that sample a rectangle of the base layer's picture (at twice their resolution).</summary>
    private static PixelRect Half(PixelRect r)
    {
        var x0 = (int)Math.Floor(r.X / 2.0) - 1;
        var y0 = (int)Math.Floor(r.Y / 2.0) - 1;
        var x1 = (int)Math.Ceiling((r.X + r.Width) / 2.0) + 1;
        var y1 = (int)Math.Ceiling((r.Y + r.Height) / 2.0) + 1;
        return new PixelRect(x0, y0, x1 - x0, y1 - y0).Intersect(new PixelRect(0, 0, Screen.Width, Screen.Height));
    }

    /// <summary>Draws the base layer's elements (all, or only those that reach into <paramref name="within"/>, held
    /// within it) over the background.</summary>
    private void DrawBaseItems(in UICanvasEntry entry, ReadOnlySpan<UIDrawItem> items, PixelRect? within)
    {
        Limit(within);
        Raylib.ClearBackground(_background);
        var held = 0;
        for (var i = entry.first; i < entry.first + entry.count; i++)
        {
            if (IsLive(items[i]))
            {
                continue;
            }
            if (within is not { } r || !_base_book.BoundsAt(held).Intersect(r).IsEmpty)
            {
                DrawItem(items[i]);
            }
            held++;
        }
        Limit(null);
    }

    private void DrawBaseLayer(in UICanvasEntry entry, ReadOnlySpan<UIDrawItem> items)
    {
        // its pixels already hold the background they were blended over: a copy, with no blending
        var texture = _base_shown.Texture;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height), new Rectangle(0, 0, Screen.Width, Screen.Height), Vector2.Zero, 0, RColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        for (var i = entry.first; i < entry.first + entry.count; i++)
        {
            if (IsLive(items[i]))
            {
                DrawItem(items[i]);
            }
        }
    }

    /// <summary>Bars that move every frame are drawn over the base layer instead of redrawing it.</summary>
    private static bool IsLive(in UIDrawItem item) => item.graphic is Image { imageType: ImageType.Filled } or RawImage;

    /// <summary>What changes every element of the base layer at once, as a number.</summary>
    private ulong Header()
    {
        var hash = 14695981039346656037UL;
        Mix(ref hash, Screen.Width);
        Mix(ref hash, Screen.Height);
        Mix(ref hash, _font.Version);
        return hash;
    }

    /// <summary>What an element of the base layer looks like, as a number: any change of its place, look or text changes it.</summary>
    private ulong Look(in UIDrawItem item)
    {
        var hash = 14695981039346656037UL;
        var g = item.graphic;
        Mix(ref hash, (long)(item.rect.x * _k * 4));
        Mix(ref hash, (long)(item.rect.y * _k * 4));
        Mix(ref hash, (long)(item.rect.width * _k * 4));
        Mix(ref hash, (long)(item.rect.height * _k * 4));
        Mix(ref hash, (long)(item.alpha * 255));
        Mix(ref hash, item.clipped ? (long)(item.clip.x + item.clip.y * 7 + item.clip.width * 13 + item.clip.height * 17) : -1);
        Mix(ref hash, g.EffectiveColor.ToRgba32());
        switch (g)
        {
            case Text text:
                Mix(ref hash, System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(text.text));
                Mix(ref hash, text.fontSize);
                Mix(ref hash, (int)text.alignment);
                break;
            case Image image:
                Mix(ref hash, image.sprite == null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(image.sprite));
                Mix(ref hash, (long)(image.FillFraction * item.rect.width * _k * 2));
                break;
        }
        if (g.GameObject.GetComponent<InputField>() is { isFocused: true })
        {
            Mix(ref hash, 1 + ((int)(Time.RealTime * 2) % 2));
        }
        return hash;
    }

    private static void Mix(ref ulong hash, long value) => hash = (hash ^ (ulong)value) * 1099511628211UL;

    /// <summary>
    /// The pixels an element can touch when drawn at <paramref name="scale"/> times the screen's resolution: its
    /// rectangle grown by its shadow and outline, a text's lines with room for the glyphs' overhang, a field's caret,
    /// all within its clip. Generous: a pixel left out would keep an old look there.
    /// </summary>
    private PixelRect Bounds(in UIDrawItem item, float scale)
    {
        var k = _k * scale;
        var sh = _screen_h * scale;
        var r = item.rect;
        var box = new Rectangle(r.x * k, sh - r.yMax * k, r.width * k, r.height * k);
        var grow = 3f;
        switch (item.graphic)
        {
            case Text text:
                box = TextBounds(text, item, k, sh, box);
                break;
            case Image image:
                grow += (MathF.Abs(image.shadowOffset) + MathF.Abs(image.outlineWidth)) * MathF.Abs(item.scale.Y) * k;
                break;
        }
        if (item.graphic.GameObject.GetComponent<InputField>() is { textComponent: { } caretText } && caretText.GameObject.GetComponent<RectTransform>() is { } rt)
        {
            var t = rt.WorldRect;
            var pad = (caretText.fontSize * 2 + 4) * MathF.Abs(item.scale.Y) * k;
            box = Union(box, new Rectangle(t.x * k - pad, sh - t.yMax * k - pad, t.width * k + 2 * pad, t.height * k + 2 * pad));
        }
        var x0 = (int)MathF.Floor(box.X - grow);
        var y0 = (int)MathF.Floor(box.Y - grow);
        var bounds = new PixelRect(x0, y0, (int)MathF.Ceiling(box.X + box.Width + grow) - x0, (int)MathF.Ceiling(box.Y + box.Height + grow) - y0);
        if (item.clipped)
        {
            var c = item.clip;
            var cx = (int)MathF.Floor(c.x * k) - 1;
            var cy = (int)MathF.Floor(sh - c.yMax * k) - 1;
            bounds = bounds.Intersect(new PixelRect(cx, cy, (int)MathF.Ceiling(c.width * k) + 3, (int)MathF.Ceiling(c.height * k) + 3));
        }
        return bounds;
    }

    /// <summary>The box a text's glyphs, shadow and bold stroke fall in, as <see cref="DrawText"/> lays them out.</summary>
    private static Rectangle TextBounds(Text text, in UIDrawItem item, float k, float sh, Rectangle box)
    {
        var sx = item.scale.X == 0 ? 1 : item.scale.X;
        var sy = item.scale.Y == 0 ? 1 : item.scale.Y;
        var layout = text.GetLayout(item.rect.width / sx, item.rect.height / sy);
        var localBox = new URect(0, 0, item.rect.width / sx, item.rect.height / sy);
        var pixelSize = layout.FontSize * sy * k;
        var lineHeight = layout.LineHeight * sy * k;
        var shadow = text.shadowOffset > 0 ? text.shadowOffset * sy * k : 0;
        // glyphs may reach past their advance and above or below the line's box
        var overhang = MathF.Abs(pixelSize) * 0.5f + shadow + MathF.Max(0.6f, MathF.Abs(pixelSize) * 0.025f);
        var lines = layout.Lines;
        for (var li = 0; li < lines.Length; li++)
        {
            var origin = Text.LineOrigin(layout, li, localBox, text.alignment);
            var x = (item.rect.x + origin.X * sx) * k;
            var y = sh - (item.rect.y + origin.Y * sy) * k;
            var width = lines[li].width * sx * k;
            box = Union(box, new Rectangle(MathF.Min(x, x + width) - overhang, y - overhang, MathF.Abs(width) + 2 * overhang, MathF.Abs(lineHeight) + MathF.Abs(pixelSize) + 2 * overhang));
        }
        return box;
    }

    private static Rectangle Union(Rectangle a, Rectangle b)
    {
        var x0 = MathF.Min(a.X, b.X);
        var y0 = MathF.Min(a.Y, b.Y);
        return new Rectangle(x0, y0, MathF.Max(a.X + a.Width, b.X + b.Width) - x0, MathF.Max(a.Y + a.Height, b.Y + b.Height) - y0);
    }

    public void Unload()
    {
        _strokes.Unload();
        UnloadBaseLayer();
    }

    private void UnloadBaseLayer()
    {
        if (_has_base_layer)
        {
            Raylib.UnloadRenderTexture(_base_layer);
            Raylib.UnloadRenderTexture(_base_shown);
            _has_base_layer = false;
        }
    }

    private static bool SameRun(in UILineEntry a, in UILineEntry b) =>
        a.line.GameObject.Parent == b.line.GameObject.Parent && a.clipped == b.clipped && (!a.clipped || a.clip == b.clip);

    private void PrepareRun(ReadOnlySpan<UILineEntry> run)
    {
        if (NoCache || run.Length < 2)
        {
            return;
        }
        var screen = new PixelRect(0, 0, Screen.Width, Screen.Height);
        _strokes.Prepare(run, _k, _screen_h, run[0].clipped ? ScissorPixels(run[0].clip).Intersect(screen) : null, screen);
    }

    private void DrawRun(ReadOnlySpan<UILineEntry> run)
    {
        var first = 0;
        if (!NoCache && run.Length > 1)
        {
            SetClip(false, default);
            first = _strokes.DrawFinished(run);
        }
        for (var i = first; i < run.Length; i++)
        {
            DrawLine(run[i]);
        }
    }

    /// <summary>The pixels of the screen a clip lets through, as the scissor rectangle rounds them.</summary>
    private PixelRect ScissorPixels(URect clip)
    {
        var s = ToScreen(clip);
        var x = (int)(s.X + _clip_offset.X) - (int)_clip_offset.X;
        var y = (int)(s.Y + _clip_offset.Y) - (int)_clip_offset.Y;
        return new PixelRect(x, y, (int)MathF.Ceiling(s.Width), (int)MathF.Ceiling(s.Height));
    }

    private void DrawLine(in UILineEntry entry)
    {
        SetClip(entry.clipped, entry.clip);
        PenRenderer.Draw(entry.line, _k, _screen_h);
        DrawnLines++;
    }

    private Rectangle ToScreen(URect r) => new(r.x * _k, _screen_h - r.yMax * _k, r.width * _k, r.height * _k);

    private void SetClip(bool clipped, URect clip)
    {
        if (clipped == _scissor && (!clipped || clip == _scissor_rect))
        {
            return;
        }
        if (_scissor)
        {
            Raylib.EndScissorMode();
        }
        _scissor = clipped;
        _scissor_rect = clip;
        if (clipped)
        {
            var s = ToScreen(clip);
            s.X += _clip_offset.X;
            s.Y += _clip_offset.Y;
            var r = new PixelRect((int)s.X, (int)s.Y, (int)MathF.Ceiling(s.Width), (int)MathF.Ceiling(s.Height));
            Scissor(_limit is { } limit ? r.Intersect(limit) : r);
        }
        else if (_limit is { } limit)
        {
            Scissor(limit);
        }
    }

    /// <summary>Holds every drawing within <paramref name="limit"/> (also those under a clip of their own), or lets go.</summary>
    private void Limit(PixelRect? limit)
    {
        SetClip(false, default);
        _limit = limit;
        if (limit is { } r)
        {
            Scissor(r);
        }
        else
        {
            Raylib.EndScissorMode();
        }
    }

    private static void Scissor(PixelRect r) => Raylib.BeginScissorMode(r.X, r.Y, r.Width, r.Height);

    private void DrawItem(in UIDrawItem item)
    {
        if (item.alpha <= 0.004f || item.rect.width <= 0 || item.rect.height <= 0)
        {
            return;
        }
        SetClip(item.clipped, item.clip);
        DrawnItems++;
        switch (item.graphic)
        {
            case Text text:
                DrawText(text, item);
                break;
            case EageImage frame:
                DrawFrame(frame, item);
                break;
            case RawImage raw:
                DrawRaw(raw, item);
                break;
            case Image image:
                DrawImage(image, item);
                break;
        }
        if (item.graphic.GameObject.GetComponent<InputField>() is { } field && field.isFocused && field.textComponent != null)
        {
            DrawCaret(field, item);
        }
    }

    private static float Roundness(float radius, Rectangle r)
    {
        var m = MathF.Min(r.Width, r.Height);
        return m <= 0 ? 0 : Math.Clamp(2 * radius / m, 0, 1);
    }

    private static int CornerSegments(float radius) => Math.Clamp((int)(radius / 2), 4, 16);

    private void DrawImage(Image image, in UIDrawItem item)
    {
        var color = Colors.ToRaylib(image.EffectiveColor, item.alpha);
        var dst = ToScreen(item.rect);
        var radius = image.cornerRadius * item.scale.Y * _k;
        if (image.shadowOffset > 0)
        {
            // only the strip that shows below the element is drawn (the element covers the rest)
            var o = image.shadowOffset * item.scale.Y * _k;
            var shadow = Colors.ToRaylib(image.shadowColor, item.alpha * image.color.a);
            var strip = MathF.Min(dst.Height, radius + o) + o;
            var band = new Rectangle(dst.X, dst.Y + dst.Height + o - strip, dst.Width, strip);
            Raylib.DrawRectangleRounded(band, Roundness(MathF.Min(radius, strip / 2), band), CornerSegments(radius), shadow);
        }
        var fill = image.FillFraction;
        if (image.sprite != null && TextureCache.TryGet(image.sprite, out var texture))
        {
            DrawSprite(image, texture, dst, fill, color);
        }
        else if (image.circle)
        {
            var r = MathF.Min(dst.Width, dst.Height) / 2;
            Raylib.DrawCircleSector(new Vector2(dst.X + dst.Width / 2, dst.Y + dst.Height / 2), r, 0, 360 * (image.imageType == ImageType.Filled ? fill : 1), Math.Clamp((int)r, 16, 64), color);
        }
        else
        {
            var part = FillRect(dst, image, fill);
            if (part.Width > 0 && part.Height > 0)
            {
                if (radius > 0.5f)
                {
                    Raylib.DrawRectangleRounded(part, Roundness(MathF.Min(radius, MathF.Min(part.Width, part.Height) / 2), part), CornerSegments(radius), color);
                }
                else
                {
                    Raylib.DrawRectangleRec(part, color);
                }
            }
        }
        if (image.outlineWidth > 0)
        {
            var t = image.outlineWidth * item.scale.Y * _k;
            var outline = Colors.ToRaylib(image.outlineColor, item.alpha);
            if (image.circle)
            {
                var r = MathF.Min(dst.Width, dst.Height) / 2;
                Raylib.DrawRing(new Vector2(dst.X + dst.Width / 2, dst.Y + dst.Height / 2), r - t, r, 0, 360, Math.Clamp((int)r, 16, 64), outline);
            }
            else
            {
                var inner = new Rectangle(dst.X + t / 2, dst.Y + t / 2, dst.Width - t, dst.Height - t);
                Raylib.DrawRectangleRoundedLinesEx(inner, Roundness(MathF.Max(0, radius - t / 2), inner), CornerSegments(radius), t, outline);
            }
        }
    }

    private void DrawRaw(RawImage raw, in UIDrawItem item)
    {
        if (raw.texture == null)
        {
            return;
        }
        var texture = DynamicTextures.Get(raw.texture);
        var dst = ToScreen(item.rect);
        if (raw.preserveAspect && texture.Width > 0 && texture.Height > 0)
        {
            var aspect = (float)texture.Width / texture.Height;
            var w = MathF.Min(dst.Width, dst.Height * aspect);
            var h = w / aspect;
            dst = new Rectangle(dst.X + (dst.Width - w) / 2, dst.Y + (dst.Height - h) / 2, w, h);
        }
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), dst, Vector2.Zero, 0, Colors.ToRaylib(raw.EffectiveColor, item.alpha));
    }

    private static Rectangle FillRect(Rectangle dst, Image image, float fill)
    {
        if (fill >= 1f)
        {
            return dst;
        }
        if (image.fillMethod == FillMethod.Vertical)
        {
            var h = dst.Height * fill;
            return image.fillOrigin == 1 ? new Rectangle(dst.X, dst.Y, dst.Width, h) : new Rectangle(dst.X, dst.Y + dst.Height - h, dst.Width, h);
        }
        var w = dst.Width * fill;
        return image.fillOrigin == 1 ? new Rectangle(dst.X + dst.Width - w, dst.Y, w, dst.Height) : new Rectangle(dst.X, dst.Y, w, dst.Height);
    }

    private void DrawSprite(Image image, Texture2D texture, Rectangle dst, float fill, RColor color)
    {
        var src = new Rectangle(0, 0, texture.Width, texture.Height);
        if (image.preserveAspect && texture.Width > 0 && texture.Height > 0)
        {
            var aspect = (float)texture.Width / texture.Height;
            var w = MathF.Min(dst.Width, dst.Height * aspect);
            var h = w / aspect;
            dst = new Rectangle(dst.X + (dst.Width - w) / 2, dst.Y + (dst.Height - h) / 2, w, h);
        }
        if (image.imageType == ImageType.Sliced && image.sprite!.HasBorder)
        {
            DrawSliced(texture, image.sprite.border, dst, color);
            return;
        }
        if (fill < 1f)
        {
            var part = FillRect(dst, image, fill);
            var fx = dst.Width > 0 ? (part.X - dst.X) / dst.Width : 0;
            var fy = dst.Height > 0 ? (part.Y - dst.Y) / dst.Height : 0;
            src = new Rectangle(src.Width * fx, src.Height * fy, src.Width * (part.Width / dst.Width), src.Height * (part.Height / dst.Height));
            dst = part;
        }
        Raylib.DrawTexturePro(texture, src, dst, Vector2.Zero, 0, color);
    }

    private void DrawSliced(Texture2D texture, float[] border, Rectangle dst, RColor color)
    {
        // border: left, bottom, right, top in picture pixels; drawn at canvas scale
        float l = border[0], b = border[1], r = border[2], t = border[3];
        var k = _k;
        float dl = MathF.Min(l * k, dst.Width / 2), dr = MathF.Min(r * k, dst.Width / 2), dt = MathF.Min(t * k, dst.Height / 2), db = MathF.Min(b * k, dst.Height / 2);
        float tw = texture.Width, th = texture.Height;
        Span<float> sx = [0, l, tw - r, tw];
        Span<float> sy = [0, t, th - b, th];
        Span<float> dx = [dst.X, dst.X + dl, dst.X + dst.Width - dr, dst.X + dst.Width];
        Span<float> dy = [dst.Y, dst.Y + dt, dst.Y + dst.Height - db, dst.Y + dst.Height];
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                var s = new Rectangle(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
                var d = new Rectangle(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
                if (s.Width > 0 && s.Height > 0 && d.Width > 0 && d.Height > 0)
                {
                    Raylib.DrawTexturePro(texture, s, d, Vector2.Zero, 0, color);
                }
            }
        }
    }

    private void DrawFrame(EageImage frame, in UIDrawItem item)
    {
        if (frame.sprite == null || !TextureCache.TryGet(frame.sprite, out var texture))
        {
            DrawImage(frame, item);
            return;
        }
        var color = Colors.ToRaylib(frame.EffectiveColor, item.alpha);
        Span<Vector2> corners = stackalloc Vector2[8];
        EageImage.FrameCorners(item.rect, frame.xy_offset * item.scale, corners);
        Span<Vector2> uv = stackalloc Vector2[8];
        var r = item.rect;
        for (var i = 0; i < 8; i++)
        {
            uv[i] = new Vector2((corners[i].X - r.xMin) / r.width, 1 - (corners[i].Y - r.yMin) / r.height);
        }
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var quads = EageImage.Quads;
        for (var q = 0; q < quads.Length; q += 4)
        {
            // counter-clockwise on screen (y down)
            for (var v = 3; v >= 0; v--)
            {
                var idx = quads[q + v];
                var p = corners[idx];
                Rlgl.TexCoord2f(uv[idx].X, uv[idx].Y);
                Rlgl.Vertex2f(p.X * _k, _screen_h - p.Y * _k);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawText(Text text, in UIDrawItem item)
    {
        if (text.Codepoints.Length == 0)
        {
            return;
        }
        var sx = item.scale.X == 0 ? 1 : item.scale.X;
        var sy = item.scale.Y == 0 ? 1 : item.scale.Y;
        var localBox = new URect(0, 0, item.rect.width / sx, item.rect.height / sy);
        var layout = text.GetLayout(localBox.width, localBox.height);
        var color = Colors.ToRaylib(text.EffectiveColor, item.alpha);
        var pixelSize = layout.FontSize * sy * _k;
        var lineShift = (layout.LineHeight - layout.FontSize) / 2 * sy * _k;
        var codepoints = text.Codepoints;
        var lines = layout.Lines;
        for (var li = 0; li < lines.Length; li++)
        {
            var origin = Text.LineOrigin(layout, li, localBox, text.alignment);
            var world = new Vector2(item.rect.x + origin.X * sx, item.rect.y + origin.Y * sy);
            var pen = new Vector2(world.X * _k, _screen_h - world.Y * _k + lineShift);
            var line = lines[li];
            if (text.shadowOffset > 0)
            {
                var o = text.shadowOffset * sy * _k;
                DrawRun(codepoints.Slice(line.start, line.length), pen + new Vector2(o * 0.5f, o), pixelSize, Colors.ToRaylib(text.shadowColor, item.alpha), sx / sy);
            }
            DrawRun(codepoints.Slice(line.start, line.length), pen, pixelSize, color, sx / sy);
            if (text.bold)
            {
                DrawRun(codepoints.Slice(line.start, line.length), pen + new Vector2(MathF.Max(0.6f, pixelSize * 0.025f), 0), pixelSize, color, sx / sy);
            }
        }
    }

    private void DrawRun(ReadOnlySpan<int> codepoints, Vector2 pen, float pixelSize, RColor color, float stretch)
    {
        for (var i = 0; i < codepoints.Length; i++)
        {
            pen.X += _font.DrawGlyph(codepoints[i], pen, pixelSize, color) * stretch;
        }
    }

    private void DrawCaret(InputField field, in UIDrawItem item)
    {
        if (((int)(Time.RealTime * 2)) % 2 == 1)
        {
            return;
        }
        var text = field.textComponent!;
        if (text.GameObject.GetComponent<RectTransform>() is not { } rt)
        {
            return;
        }
        var rect = rt.WorldRect;
        var layout = text.GetLayout(rect.width / item.scale.X, rect.height / item.scale.Y);
        var box = new URect(0, 0, rect.width / item.scale.X, rect.height / item.scale.Y);
        float x;
        float top;
        if (layout.LineCount == 0 || text.Codepoints.Length == 0)
        {
            var column = (int)text.alignment % 3;
            x = column == 0 ? 0 : column == 1 ? box.width / 2 : box.width;
            top = box.height / 2 + layout.LineHeight / 2;
        }
        else
        {
            var last = layout.LineCount - 1;
            var origin = Text.LineOrigin(layout, last, box, text.alignment);
            x = origin.X + layout.Lines[last].width;
            top = origin.Y;
        }
        var p0 = new Vector2(rect.x + x * item.scale.X, rect.y + top * item.scale.Y);
        var p1 = p0 - new Vector2(0, layout.LineHeight * item.scale.Y);
        Raylib.DrawLineEx(new Vector2(p0.X * _k, _screen_h - p0.Y * _k), new Vector2(p1.X * _k, _screen_h - p1.Y * _k), MathF.Max(2, 3 * _k), Colors.ToRaylib(text.color, item.alpha));
    }
}
