using System.Runtime.InteropServices;

namespace Quill.Desktop;

/// <summary>
/// Finds out, before the window library is touched, whether a window can be opened: on Linux an X display must be
/// named, must answer and must offer OpenGL (GLX 1.3 or later). The window library does not survive a failed start (it crashes
/// instead of reporting), so every reason it could fail for is looked for here first.
/// </summary>
/// <remarks>
/// The connection made for the check stays open until the window has its own (<see cref="WindowOpened"/>): an X server
/// that resets when its last client leaves (plain Xvfb does) would otherwise reset between the check and the window,
/// and refuse the window's connection while it does.
/// </remarks>
public static partial class DisplayCheck
{
    private static IntPtr s_held;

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
        IntPtr handle;
        try
        {
            handle = XOpenDisplay(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = "the X client library (libX11.so.6) is not installed; install libx11-6";
            return false;
        }
        if (handle == IntPtr.Zero)
        {
            problem = $"the display {display} does not answer (is the X server running, and may this user connect to it?)";
            return false;
        }
        if (XQueryExtension(handle, "GLX", out _, out _, out _) == 0)
        {
            _ = XCloseDisplay(handle);
            problem = $"the display {display} offers no OpenGL (its X server has no GLX extension), which the game window needs. " +
                      "On Xvfb leave the GLX extension on (no -extension GLX).";
            return false;
        }
        if (GlxProblem(handle, display) is { } glx)
        {
            _ = XCloseDisplay(handle);
            problem = glx;
            return false;
        }
        ReleaseHeld();
        s_held = handle;
        return true;
    }

    // the window library asks for frame buffer configurations, which GLX has from version 1.3 on
    private static string? GlxProblem(IntPtr handle, string display)
    {
        try
        {
            if (!glXQueryVersion(handle, out var major, out var minor))
            {
                return $"the OpenGL (GLX) of the display {display} does not answer";
            }
            if (major < 1 || (major == 1 && minor < 3))
            {
                return $"the display {display} offers OpenGL through GLX {major}.{minor}; the game window needs GLX 1.3 or later";
            }
            SoftwareRendering = IsSoftwareRenderer(handle);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the OpenGL library (libGL.so.1) is not installed; install libgl1 and libglx-mesa0";
        }
    }

    /// <summary>
    /// Whether the display's OpenGL is drawn by the processor (Mesa's software renderers, as under Xvfb), as far as
    /// its GLX tells (GLX_MESA_query_renderer); false when it does not say.
    /// </summary>
    public static bool SoftwareRendering { get; private set; }

    private const int GlxRendererAcceleratedMesa = 0x8186;

    private static bool IsSoftwareRenderer(IntPtr handle)
    {
        var screen = XDefaultScreen(handle);
        var extensions = Marshal.PtrToStringUTF8(glXQueryExtensionsString(handle, screen)) ?? "";
        if (!extensions.Split(' ').Contains("GLX_MESA_query_renderer"))
        {
            return false;
        }
        var query = glXGetProcAddressARB("glXQueryRendererIntegerMESA");
        if (query == IntPtr.Zero)
        {
            return false;
        }
        unsafe
        {
            uint accelerated;
            var answered = ((delegate* unmanaged<IntPtr, int, int, int, uint*, int>)query)(handle, screen, 0, GlxRendererAcceleratedMesa, &accelerated);
            return answered != 0 && accelerated == 0;
        }
    }

    /// <summary>Closes the check's connection once the window holds its own.</summary>
    public static void WindowOpened() => ReleaseHeld();

    private static void ReleaseHeld()
    {
        if (s_held != IntPtr.Zero)
        {
            _ = XCloseDisplay(s_held);
            s_held = IntPtr.Zero;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libGL.so.1")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool glXQueryVersion(IntPtr display, out int major, out int minor);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXQueryExtensionsString(IntPtr display, int screen);

    [LibraryImport("libGL.so.1", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr glXGetProcAddressARB(string name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}
