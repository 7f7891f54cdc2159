using System.Runtime.InteropServices;

namespace Quill.Desktop;

/// <summary>
/// Counts the left-button presses and releases of the X server (raw input events on a connection of its own), so that
/// a click whose press and release reach the window within one event poll, which the window's polled state cannot
/// show, is still noticed: when the server saw more presses than the polls did, and the gap lasts two frames, one
/// click is reported as lost.
/// </summary>
public sealed unsafe partial class X11ClickWatcher : IDisposable
{
    private const int GenericEvent = 35;
    private const int XI_RawButtonPress = 15;
    private const int XI_RawButtonRelease = 16;
    private const int XIAllDevices = 0;

    private static readonly bool Debug = Environment.GetEnvironmentVariable("QUILL_INPUT_DEBUG") == "1";

    private IntPtr _display;
    private readonly int _opcode;
    private readonly byte* _event;
    private long _raw_press;
    private long _raw_release;
    private long _seen;
    private long _synthetic;
    private int _gap_frames;
    private int _negative_frames;

    private X11ClickWatcher(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        _event = (byte*)NativeMemory.AllocZeroed(256);
    }

    public static X11ClickWatcher? TryCreate()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }
        try
        {
            var display = XOpenDisplay(null);
            if (display == IntPtr.Zero)
            {
                return null;
            }
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0)
            {
                _ = XCloseDisplay(display);
                return null;
            }
            int major = 2, minor = 0;
            if (XIQueryVersion(display, ref major, ref minor) != 0)
            {
                _ = XCloseDisplay(display);
                return null;
            }
            var mask = stackalloc byte[4];
            mask[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            mask[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var eventMask = new XIEventMask { deviceid = XIAllDevices, mask_len = 4, mask = mask };
            var root = XDefaultRootWindow(display);
            if (XISelectEvents(display, root, &eventMask, 1) != 0)
            {
                _ = XCloseDisplay(display);
                return null;
            }
            _ = XFlush(display);
            return new X11ClickWatcher(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Reads the server's button events since the last call and returns how many clicks the polls missed (0 or 1).
    /// <paramref name="seenPresses"/> are the presses the polls saw since the last call; presses count only while
    /// the pointer is over the window.
    /// </summary>
    public int TakeLostClicks(int seenPresses, bool pointerInside)
    {
        Drain(pointerInside);
        _seen += seenPresses;
        var gap = _raw_press - _seen - _synthetic;
        if (gap < 0)
        {
            // the polls saw presses the server count missed (a touch screen, or our events lag): catch up slowly
            if (++_negative_frames >= 3)
            {
                _seen += gap;
                _negative_frames = 0;
            }
            _gap_frames = 0;
            return 0;
        }
        _negative_frames = 0;
        if (gap > 0 && _raw_release >= _raw_press)
        {
            if (++_gap_frames >= 2)
            {
                _gap_frames = 0;
                _synthetic++;
                if (Debug)
                {
                    Console.WriteLine("a click the polls missed: reported");
                }
                return 1;
            }
            return 0;
        }
        _gap_frames = 0;
        return 0;
    }

    private void Drain(bool pointerInside)
    {
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            if (*(int*)_event != GenericEvent || *(int*)(_event + 32) != _opcode)
            {
                continue;
            }
            if (XGetEventData(_display, _event) == 0)
            {
                continue;
            }
            var evtype = *(int*)(_event + 36);
            var data = *(byte**)(_event + 48);
            var detail = data == null ? 0 : *(int*)(data + 56);
            // each device reports once: count the physical (slave) device's event, not its master's copy
            var fromSource = data != null && *(int*)(data + 48) == *(int*)(data + 52);
            if (Debug)
            {
                Console.WriteLine($"raw button event {evtype} detail {detail} device {(data == null ? -1 : *(int*)(data + 48))} source {(data == null ? -1 : *(int*)(data + 52))} inside {pointerInside}");
            }
            if (detail == 1 && fromSource)
            {
                if (evtype == XI_RawButtonPress && pointerInside)
                {
                    _raw_press++;
                }
                else if (evtype == XI_RawButtonRelease && _raw_release < _raw_press)
                {
                    _raw_release++;
                }
            }
            XFreeEventData(_display, _event);
        }
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero)
        {
            _ = XCloseDisplay(_display);
            _display = IntPtr.Zero;
            NativeMemory.Free(_event);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(IntPtr display, byte* ev);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetEventData(IntPtr display, byte* cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(IntPtr display, byte* cookie);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);
}
