namespace Quill.Engine.UI;

/// <summary>Measures glyphs of the interface's font. The window supplies the real one; tests use the approximation.</summary>
public interface ITextMeasurer
{
    /// <summary>The horizontal advance of one character at a font size (canvas units).</summary>
    float Advance(int codepoint, float size);

    /// <summary>The distance between two baselines at a font size.</summary>
    float LineHeight(float size);

    /// <summary>Changes whenever measurements may differ (a font reloaded), so cached layouts are redone.</summary>
    int Version { get; }
}

/// <summary>
/// Measurement without a font: wide (CJK, full-width) characters are one em, Latin letters about half of one.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float Advance(int codepoint, float size)
    {
        if (TextLayout.IsWide(codepoint))
        {
            return size;
        }
        return codepoint switch
        {
            ' ' => size * 0.3f,
            'i' or 'l' or 'j' or '.' or ',' or '\'' or '!' or '|' or ':' or ';' => size * 0.28f,
            'm' or 'w' or 'M' or 'W' => size * 0.8f,
            >= 'A' and <= 'Z' => size * 0.65f,
            >= '0' and <= '9' => size * 0.55f,
            _ => size * 0.52f,
        };
    }

    public float LineHeight(float size) => size * 1.25f;

    public int Version => 0;
}

public static class TextMetrics
{
    private static readonly ITextMeasurer s_approximate = new ApproximateTextMeasurer();

    /// <summary>The host's measurer (the window's font); the approximation on a host without one.</summary>
    public static ITextMeasurer Measurer => Engine.Hosting.GameHost.CurrentService<ITextMeasurer>() ?? s_approximate;

    /// <summary>Characters the font must be able to draw; the window's font makes their glyphs on demand.</summary>
    public static event Action<int>? CodepointNeeded;

    internal static void Need(int codepoint) => CodepointNeeded?.Invoke(codepoint);
}
