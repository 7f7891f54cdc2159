using Quill.Engine.Hosting;

namespace Quill.Desktop;

/// <summary>Drives the game's window through the X server, as a person at the desktop would.</summary>
public sealed class X11WindowDriver : IWindowDriver
{
    /// <summary>The driver when the window is on an X display; null elsewhere.</summary>
    public static X11WindowDriver? ForThisDisplay() =>
        OperatingSystem.IsLinux() && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? new X11WindowDriver() : null;

    public void SendKeys(IReadOnlyList<string> keys) => X11Events.SendKeys(keys);

    public void RequestClose() => X11Events.RequestClose();
}
