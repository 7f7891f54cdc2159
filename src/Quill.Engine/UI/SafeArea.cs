using Quill.Engine.Input;

namespace Quill.Engine.UI;

/// <summary>The part of the screen not covered by notches or bars, in pixels from the lower-left corner.</summary>
public static class SafeArea
{
    private static Rect? s_override;

    /// <summary>On the desktop the whole window is safe; tests may set another area.</summary>
    public static Rect Current => s_override ?? new Rect(0, 0, Screen.Width, Screen.Height);

    public static void Override(Rect? area) => s_override = area;
}
