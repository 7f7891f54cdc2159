namespace Quill.Engine.Core;

/// <summary>
/// Boxed integers made once, for event payloads sent while a game runs (class indices, guesses): a fresh box per
/// event would be garbage on every stroke.
/// </summary>
public static class BoxedInts
{
    private const int Min = -1;
    private const int Max = 1023;
    private static readonly object[] s_boxes = Make();

    /// <summary>Makes the boxes now (before a game), not at the first event that needs one.</summary>
    public static void Prepare() => _ = s_boxes.Length;

    public static object Of(int value) => value is >= Min and <= Max ? s_boxes[value - Min] : value;

    private static object[] Make()
    {
        var boxes = new object[Max - Min + 1];
        for (var i = 0; i < boxes.Length; i++)
        {
            boxes[i] = i + Min;
        }
        return boxes;
    }
}
