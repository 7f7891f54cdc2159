using Raylib_cs;

namespace Quill.Desktop;

/// <summary>The desktop's clipboard, through the window (it keeps the text on offer while the game runs).</summary>
public static class Clipboard
{
    public static bool Copy(string text)
    {
        Raylib.SetClipboardText(text);
        return Paste() == text;
    }

    public static string Paste() => Raylib.GetClipboardText_() ?? "";
}
