using System.Runtime.InteropServices;

namespace Quill.Desktop;

/// <summary>
/// Sends real input to the game's own window through the X server, for scripted runs and window tests: key presses
/// (XTest, all flushed at once so that they reach the window within one event poll) and the close request a window
/// manager sends when the player closes the window.
/// </summary>
public static unsafe partial class X11Events
{
    private const int ClientMessage = 33;

    /// <summary>Presses and releases each key (X key symbol names: "x", "BackSpace", "Return", "Tab" …) in one burst.</summary>
    public static void SendKeys(IReadOnlyList<string> keysyms)
    {
        var display = Open();
        try
        {
            var window = FindOwnWindow(display);
            if (window != IntPtr.Zero)
            {
                _ = XSetInputFocus(display, window, 2, IntPtr.Zero);
            }
            foreach (var name in keysyms)
            {
                var sym = XStringToKeysym(name);
                uint code = sym == IntPtr.Zero ? 0u : XKeysymToKeycode(display, sym);
                if (code == 0)
                {
                    throw new ArgumentException("no key for " + name);
                }
                _ = XTestFakeKeyEvent(display, code, 1, IntPtr.Zero);
                _ = XTestFakeKeyEvent(display, code, 0, IntPtr.Zero);
            }
            _ = XFlush(display);
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    /// <summary>Asks the game's window to close, as a window manager does (WM_DELETE_WINDOW).</summary>
    public static void RequestClose()
    {
        var display = Open();
        try
        {
            var window = FindOwnWindow(display);
            if (window == IntPtr.Zero)
            {
                throw new InvalidOperationException("the game's window was not found on the X server");
            }
            var ev = stackalloc byte[192];
            new Span<byte>(ev, 192).Clear();
            var message = (XClientMessageEvent*)ev;
            message->type = ClientMessage;
            message->window = window;
            message->message_type = XInternAtom(display, "WM_PROTOCOLS", 0);
            message->format = 32;
            message->data0 = XInternAtom(display, "WM_DELETE_WINDOW", 0);
            _ = XSendEvent(display, window, 0, IntPtr.Zero, ev);
            _ = XFlush(display);
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    private static IntPtr Open()
    {
        var display = XOpenDisplay(null);
        return display != IntPtr.Zero ? display : throw new InvalidOperationException("cannot connect to the X server");
    }

    /// <summary>The top-level window whose _NET_WM_PID is this process.</summary>
    private static IntPtr FindOwnWindow(IntPtr display)
    {
        var pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
        if (pidAtom == IntPtr.Zero)
        {
            return IntPtr.Zero;
        }
        var pid = Environment.ProcessId;
        if (XQueryTree(display, XDefaultRootWindow(display), out _, out _, out var children, out var count) == 0)
        {
            return IntPtr.Zero;
        }
        try
        {
            for (var i = 0; i < count; i++)
            {
                var window = children[i];
                if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, IntPtr.Zero, out _, out var format, out var items, out _, out var data) == 0 && data != null)
                {
                    var match = format == 32 && items == 1 && *(long*)data == pid;
                    _ = XFree(data);
                    if (match)
                    {
                        return window;
                    }
                }
            }
        }
        finally
        {
            _ = XFree(children);
        }
        return IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XClientMessageEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public IntPtr window;
        public IntPtr message_type;
        public int format;
        public IntPtr data0;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(void* data);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XStringToKeysym(string name);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(IntPtr display, IntPtr keysym);

    [LibraryImport("libX11.so.6")]
    private static partial int XSetInputFocus(IntPtr display, IntPtr window, int revertTo, IntPtr time);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr* children, out uint count);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, long offset, long length, int delete, IntPtr type,
        out IntPtr actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* data);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(IntPtr display, IntPtr window, int propagate, IntPtr mask, byte* ev);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, IntPtr delay);
}
