using Quill.Engine.Hosting;
using Raylib_cs;

namespace Quill.Desktop;

/// <summary>The desktop's clipboard, through the window (it keeps the text on offer while the game runs).</summary>
public sealed class Clipboard : IClipboard
{
    public bool Copy(string text)
    {
        Raylib.SetClipboardText(text);
        return Paste() == text;
    }

    public string Paste() => Raylib.GetClipboardText_() ?? "";
}
