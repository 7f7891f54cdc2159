namespace Quill.Engine.UI;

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
