using System.Globalization;
using System.Numerics;
using Quill.Engine.Core;

namespace Quill.Round;

/// <summary>Small helpers of the whole program: shuffles, percentage rolls, colours from text.</summary>
public static class Extern
{
    /// <summary>
    /// Reorders the list in place so that every element leaves its place: for i from the end down to 1, swap with
    /// a j drawn from 0 to i − 1. <paramref name="random"/> (a seeded generator) is used when given, else the shared
    /// random source.
    /// </summary>
    public static void Shuffle<T>(IList<T> list, Random? random = null)
    {
        for (var i = list.Count - 1; i >= 1; i--)
        {
            var j = random != null ? random.Next(0, i) : RandomSource.Range(0, i);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>True when a uniform integer from 0 to 99 is below <paramref name="percent"/>.</summary>
    public static bool IsHit(int percent) => RandomSource.Range(0, 100) < percent;

    /// <summary>
    /// A colour (red, green, blue, alpha in 0..1) from six hexadecimal digits; pure green when the text is not six
    /// characters long. A text that is not hexadecimal is an error.
    /// </summary>
    public static Vector4 GetColorByString(string text)
    {
        var value = int.Parse(text, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        if (text.Length != 6)
        {
            return new Vector4(0, 1, 0, 1);
        }
        return new Vector4(((value >> 16) & 0xFF) / 255f, ((value >> 8) & 0xFF) / 255f, (value & 0xFF) / 255f, 1);
    }
}
