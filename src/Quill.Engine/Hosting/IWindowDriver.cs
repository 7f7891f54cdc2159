namespace Quill.Engine.Hosting;

/// <summary>
/// Drives the real window from outside, as the desktop would: key presses and a close request through the display
/// server. Scripted window runs use it; a host that has no such way gives none.
/// </summary>
public interface IWindowDriver
{
    /// <summary>Presses and releases each key in turn (key names such as "a", "Return", "Escape").</summary>
    void SendKeys(IReadOnlyList<string> keys);

    /// <summary>Asks the window to close, as its close button does.</summary>
    void RequestClose();
}
