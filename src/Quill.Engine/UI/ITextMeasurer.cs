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
