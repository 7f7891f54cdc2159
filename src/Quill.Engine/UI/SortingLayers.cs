namespace Quill.Engine.UI;

/// <summary>The fixed order of the sorting layers, lowest first. Unknown names sort as "Default".</summary>
public static class SortingLayers
{
    public static readonly string[] Order = ["Default", "stroke", "ui", "up_ui", "top"];

    public static int IndexOf(string? name)
    {
        for (var i = 0; i < Order.Length; i++)
        {
            if (string.Equals(Order[i], name, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return 0;
    }
}
