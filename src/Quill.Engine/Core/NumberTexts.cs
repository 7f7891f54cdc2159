using System.Globalization;

namespace Quill.Engine.Core;

/// <summary>
/// The texts of the numbers a running game shows (scores, counts of skips, prices), made once: a fresh text each time a
/// score goes up would be garbage in that frame.
/// </summary>
public static class NumberTexts
{
    private const int Max = 999;
    private static readonly string[] s_texts = Make();

    /// <summary>Makes the texts now (before a game), not in the frame of the first score.</summary>
    public static void Prepare() => _ = s_texts.Length;

    public static string Of(int value) => value is >= 0 and <= Max ? s_texts[value] : value.ToString(CultureInfo.InvariantCulture);

    private static string[] Make()
    {
        var texts = new string[Max + 1];
        for (var i = 0; i < texts.Length; i++)
        {
            texts[i] = i.ToString(CultureInfo.InvariantCulture);
        }
        return texts;
    }
}
