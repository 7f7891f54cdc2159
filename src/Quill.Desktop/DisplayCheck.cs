using System.Runtime.InteropServices;

namespace Quill.Desktop;

/// <summary>
/// Finds out, before the window library is touched, whether a window can be opened: on Linux an X display must be
/// named and must answer (the window library aborts the process otherwise).
/// </summary>
public static partial class DisplayCheck
{
    public static bool CanOpenWindow(out string problem)
    {
        problem = "";
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            problem = string.IsNullOrEmpty(wayland)
                ? "no graphical display: neither DISPLAY nor WAYLAND_DISPLAY is set. Run Quill on a desktop, or under a virtual display: xvfb-run -a dotnet run --project src/Quill.Desktop"
                : "this build draws through X11 and DISPLAY is not set (Wayland without XWayland). Start XWayland or set DISPLAY.";
            return false;
        }
        try
        {
            var handle = XOpenDisplay(display);
            if (handle == IntPtr.Zero)
            {
                problem = $"the display {display} does not answer (is the X server running, and may this user connect to it?)";
                return false;
            }
            _ = XCloseDisplay(handle);
        }
        catch (DllNotFoundException)
        {
            // without the X client library here the window library will report its own failure
        }
        return true;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
