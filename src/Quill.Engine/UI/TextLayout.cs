namespace Quill.Engine.UI;

/// <summary>One laid-out line: a range of the text's characters and its width.</summary>
public struct TextLine
{
    public int start;
    public int length;
    public float width;
}

/// <summary>
/// Breaks text into lines within a width: between words of Latin text and between any two wide (CJK) characters;
/// a word longer than the width is broken between characters; "\n" always breaks. Best fit shrinks the size until
/// the lines fit the height. Results go into a reused line buffer.
/// </summary>
public sealed class TextLayout
{
    private TextLine[] _lines = new TextLine[4];

    public int LineCount { get; private set; }

    public float FontSize { get; private set; }

    public float LineHeight { get; private set; }

    public float Width { get; private set; }

    public float Height => LineCount * LineHeight;

    public ReadOnlySpan<TextLine> Lines => _lines.AsSpan(0, LineCount);

    public static bool IsWide(int c) =>
        (c >= 0x1100 && c <= 0x115F) || (c >= 0x2E80 && c <= 0xA4CF) || (c >= 0xAC00 && c <= 0xD7A3) ||
        (c >= 0xF900 && c <= 0xFAFF) || (c >= 0xFE30 && c <= 0xFE4F) || (c >= 0xFF00 && c <= 0xFF60) ||
        (c >= 0xFFE0 && c <= 0xFFE6) || (c >= 0x20000 && c <= 0x3FFFD);

    /// <summary>Lays <paramref name="text"/> out; with <paramref name="bestFit"/> the size goes down from
    /// <paramref name="maxSize"/> to <paramref name="minSize"/> until the text fits the box.</summary>
    public void Layout(ReadOnlySpan<int> text, float size, float boxWidth, float boxHeight, bool wrap, bool bestFit, float minSize, float maxSize, float lineSpacing, ITextMeasurer measurer)
    {
        if (!bestFit)
        {
            Run(text, size, boxWidth, wrap, lineSpacing, measurer);
            return;
        }
        var s = MathF.Max(maxSize, minSize);
        var floor = MathF.Max(1, minSize);
        while (true)
        {
            Run(text, s, boxWidth, wrap, lineSpacing, measurer);
            if (s <= floor || (Height <= boxHeight + 0.01f && Width <= boxWidth + 0.01f))
            {
                return;
            }
            s = MathF.Max(floor, s - MathF.Max(1, s * 0.08f));
        }
    }

    private void Run(ReadOnlySpan<int> text, float size, float boxWidth, bool wrap, float lineSpacing, ITextMeasurer measurer)
    {
        FontSize = size;
        LineHeight = measurer.LineHeight(size) * lineSpacing;
        LineCount = 0;
        Width = 0;
        var lineStart = 0;
        var lineWidth = 0f;
        var lastBreak = -1;
        var widthAtBreak = 0f;
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '\n')
            {
                AddLine(lineStart, i - lineStart, lineWidth);
                i++;
                lineStart = i;
                lineWidth = 0;
                lastBreak = -1;
                continue;
            }
            var advance = measurer.Advance(c, size);
            if (wrap && lineWidth + advance > boxWidth && i > lineStart && c != ' ')
            {
                if (IsWide(c) || IsWide(text[i - 1]))
                {
                    // a line may always end before or after a wide character
                    AddLine(lineStart, i - lineStart, lineWidth);
                    lineStart = i;
                }
                else if (lastBreak > lineStart)
                {
                    // break at the last opportunity; a space there is dropped
                    AddLine(lineStart, lastBreak - lineStart, widthAtBreak);
                    lineStart = lastBreak;
                    while (lineStart < text.Length && text[lineStart] == ' ')
                    {
                        lineStart++;
                    }
                    i = lineStart;
                }
                else
                {
                    AddLine(lineStart, i - lineStart, lineWidth);
                    lineStart = i;
                }
                lineWidth = 0;
                lastBreak = -1;
                continue;
            }
            if (c == ' ')
            {
                lastBreak = i;
                widthAtBreak = TrimmedWidth(text, lineStart, i, size, measurer);
            }
            else if (i > lineStart && (IsWide(c) || IsWide(text[i - 1])))
            {
                lastBreak = i;
                widthAtBreak = lineWidth;
            }
            lineWidth += advance;
            i++;
        }
        if (lineStart < text.Length || LineCount == 0 || (text.Length > 0 && text[^1] == '\n'))
        {
            AddLine(lineStart, text.Length - lineStart, lineWidth);
        }
    }

    private static float TrimmedWidth(ReadOnlySpan<int> text, int start, int end, float size, ITextMeasurer measurer)
    {
        var w = 0f;
        var last = end;
        while (last > start && text[last - 1] == ' ')
        {
            last--;
        }
        for (var k = start; k < last; k++)
        {
            w += measurer.Advance(text[k], size);
        }
        return w;
    }

    private void AddLine(int start, int length, float width)
    {
        if (LineCount == _lines.Length)
        {
            Array.Resize(ref _lines, _lines.Length * 2);
        }
        _lines[LineCount++] = new TextLine { start = start, length = length, width = width };
        Width = MathF.Max(Width, width);
    }

    /// <summary>Decodes a string into codepoints (surrogate pairs joined) into a buffer grown as needed.</summary>
    public static int Decode(string text, ref int[] buffer)
    {
        if (buffer.Length < text.Length)
        {
            buffer = new int[Math.Max(text.Length, buffer.Length * 2)];
        }
        var n = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                buffer[n++] = char.ConvertToUtf32(ch, text[i + 1]);
                i++;
            }
            else
            {
                buffer[n++] = ch == '\r' ? ' ' : ch;
            }
        }
        return n;
    }
}
