using Quill.Engine.Core;

namespace Quill.Round;

/// <summary>Helpers on lists and strings.</summary>
public static class ExternsionFuncs
{
    /// <summary>An element picked uniformly; the list must not be empty.</summary>
    public static T RandomOne<T>(this IReadOnlyList<T> list)
    {
        if (list.Count == 0)
        {
            throw new ArgumentException("cannot pick from an empty list", nameof(list));
        }
        return list[RandomSource.Range(0, list.Count)];
    }

    /// <summary>Swaps each element with one picked uniformly from the whole list.</summary>
    public static void Disorganize<T>(this IList<T> list)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var j = RandomSource.Range(0, list.Count);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    public static bool HasValue(this string? text) => !string.IsNullOrEmpty(text);
}
