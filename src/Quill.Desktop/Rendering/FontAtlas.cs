using System.Numerics;
using Quill.Engine.UI;
using Raylib_cs;

namespace Quill.Desktop.Rendering;

/// <summary>
/// The game's font as glyph pages made on demand: characters not seen before are collected while texts change and
/// rasterised as one new page before the next drawing; many small pages are merged into one now and then.
/// Also the measurer of the text layout.
/// </summary>
public sealed unsafe class FontAtlas : ITextMeasurer, IDisposable
{
    private struct Glyph
    {
        public int page;
        public Rectangle source;
        public Vector2 offset;
        public float advance;
    }

    private const int MaxPages = 8;
    private readonly byte[] _latin;
    private readonly byte[] _cjk;
    private readonly int _base_size;
    // room for a game's worth of characters, so that a text seen first mid-game does not grow them
    private readonly Dictionary<int, Glyph> _glyphs = new(1024);
    private readonly HashSet<int> _pending = new(256);
    private readonly List<Font> _pages = new(MaxPages + 2);
    private readonly List<int> _known = new(1024);

    /// <summary>The characters of the next page of each face, sorted out of <see cref="_pending"/>.</summary>
    private int[] _latin_batch = new int[256];
    private int[] _other_batch = new int[256];
    private int _version;
    private int _padding;

    /// <summary>Latin text comes from <paramref name="latinPath"/>, everything else from <paramref name="cjkPath"/>.</summary>
    public FontAtlas(string latinPath, string cjkPath, int baseSize = 64)
    {
        _latin = File.ReadAllBytes(latinPath);
        _cjk = File.ReadAllBytes(cjkPath);
        _base_size = baseSize;
        for (var c = 32; c < 127; c++)
        {
            _pending.Add(c);
        }
        foreach (var c in "，。！？：；、“”‘’（）《》…—·￥×")
        {
            _pending.Add(c);
        }
        TextMetrics.CodepointNeeded += Need;
    }

    public int Version => _version;

    public int PageCount => _pages.Count;

    public int GlyphCount => _glyphs.Count;

    public Texture2D PageTexture(int page) => _pages[page].Texture;

    public void Need(int codepoint)
    {
        if (codepoint >= 32 && !_glyphs.ContainsKey(codepoint))
        {
            _pending.Add(codepoint);
        }
    }

    public void NeedAll(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            Need(rune.Value);
        }
    }

    /// <summary>Makes the glyphs asked for since the last call. Call before drawing.</summary>
    public void Flush()
    {
        if (_pending.Count == 0)
        {
            return;
        }
        if (_pages.Count >= MaxPages)
        {
            // merge everything into one page so that drawing does not hop between many textures
            foreach (var page in _pages)
            {
                Raylib.UnloadFont(page);
            }
            _pages.Clear();
            _glyphs.Clear();
            foreach (var c in _known)
            {
                _pending.Add(c);
            }
            _known.Clear();
        }
        var latin = 0;
        var other = 0;
        foreach (var c in _pending)
        {
            if (IsLatin(c))
            {
                Append(ref _latin_batch, ref latin, c);
            }
            else
            {
                Append(ref _other_batch, ref other, c);
            }
        }
        _pending.Clear();
        if (latin > 0)
        {
            AddPage(_latin, _latin_batch, latin);
        }
        if (other > 0)
        {
            AddPage(_cjk, _other_batch, other);
        }
        _version++;
    }

    private static void Append(ref int[] batch, ref int count, int codepoint)
    {
        if (count == batch.Length)
        {
            Array.Resize(ref batch, batch.Length * 2);
        }
        batch[count++] = codepoint;
    }

    private static bool IsBlank(int c) => c < 0x10000 && char.IsWhiteSpace((char)c);

    /// <summary>Latin letters, digits and punctuation (not the full-width forms) come from the Latin face.</summary>
    public static bool IsLatin(int c) => c < 0x0250 || (c >= 0x2010 && c <= 0x2027);

    private void AddPage(byte[] file, int[] codepoints, int count, int attempt = 0)
    {
        var font = Raylib.LoadFontFromMemory(".ttf", file, _base_size, codepoints, count);
        if (font.GlyphCount == 0 || font.Texture.Id == 0)
        {
            return;
        }
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        var pageIndex = _pages.Count;
        _pages.Add(font);
        _padding = font.GlyphPadding;
        List<int>? unpacked = null;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var info = font.Glyphs[i];
            var rec = font.Recs[i];
            // raylib stops packing when its atlas is full ("Failed to package character"): the glyphs after that
            // keep their pictures but get an empty place, and would draw a corner of the page instead
            var notPacked = (rec.Width <= 0 || rec.Height <= 0) && !IsBlank(codepoints[i]);
            if (notPacked || !(rec.Width >= 0 && rec.Width < 4096 && rec.Height >= 0 && rec.Height < 4096 && rec.X >= 0 && rec.Y >= 0))
            {
                // the atlas ran out of room for this glyph: it goes on a page of its own below
                (unpacked ??= new List<int>()).Add(codepoints[i]);
                continue;
            }
            _glyphs[info.Value] = new Glyph
            {
                page = pageIndex,
                source = new Rectangle(rec.X - _padding, rec.Y - _padding, rec.Width + 2 * _padding, rec.Height + 2 * _padding),
                offset = new Vector2(info.OffsetX - _padding, info.OffsetY - _padding),
                advance = info.AdvanceX != 0 ? info.AdvanceX : rec.Width,
            };
            _known.Add(info.Value);
        }
        if (unpacked != null && attempt < 4)
        {
            AddPage(file, unpacked.ToArray(), unpacked.Count, attempt + 1);
        }
    }

    public float Advance(int codepoint, float size)
    {
        var scale = size / _base_size;
        if (_glyphs.TryGetValue(codepoint, out var g))
        {
            return g.advance * scale;
        }
        return (TextLayout.IsWide(codepoint) ? _base_size : _base_size * 0.5f) * scale;
    }

    public float LineHeight(float size) => size * 1.2f;

    /// <summary>Draws one character with the top of its line box at <paramref name="topLeft"/> (pixels).</summary>
    public float DrawGlyph(int codepoint, Vector2 topLeft, float pixelSize, Raylib_cs.Color tint)
    {
        if (!_glyphs.TryGetValue(codepoint, out var g))
        {
            Need(codepoint);
            return Advance(codepoint, pixelSize);
        }
        var scale = pixelSize / _base_size;
        if (codepoint != ' ')
        {
            var dst = new Rectangle(topLeft.X + g.offset.X * scale, topLeft.Y + g.offset.Y * scale, g.source.Width * scale, g.source.Height * scale);
            Raylib.DrawTexturePro(_pages[g.page].Texture, g.source, dst, Vector2.Zero, 0, tint);
        }
        return g.advance * scale;
    }

    public void Dispose()
    {
        TextMetrics.CodepointNeeded -= Need;
        foreach (var page in _pages)
        {
            Raylib.UnloadFont(page);
        }
        _pages.Clear();
    }
}
