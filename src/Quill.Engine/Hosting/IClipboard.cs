namespace Quill.Engine.Hosting;

/// <summary>The system clipboard's text.</summary>
public interface IClipboard
{
    /// <summary>Puts <paramref name="text"/> on the clipboard; false when it did not take it.</summary>
    bool Copy(string text);

    /// <summary>The clipboard's text; empty when it holds none.</summary>
    string Paste();
}
