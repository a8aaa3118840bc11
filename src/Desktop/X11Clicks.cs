using System.Runtime.InteropServices;

namespace Artillery.Desktop;

/// <summary>
/// Counts presses of the left mouse button as the X server reports them, on a connection of its own. raylib
/// only compares the button's state from one frame to the next, so a click that goes down and up between two
/// frames never reaches it; this sees it. Without X11 or its input extension (XInput 2) it counts nothing and
/// the window works as before.
/// </summary>
internal sealed unsafe partial class X11Clicks : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int AllMasterDevices = 1;
    private const int LeftButton = 1;

    // The generic event's cookie on a 64-bit system: extension at 32, event type at 36, data at 48;
    // the raw event's button number at 56. A whole event takes 24 longs.
    private const int EventBytes = 24 * 8;
    private const int ExtensionAt = 32;
    private const int TypeAt = 36;
    private const int DataAt = 48;
    private const int DetailAt = 56;

    private nint _display;
    private readonly int _opcode;

    private X11Clicks(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>A listener on the X display the window is on; null where there is none or it lacks the extension.</summary>
    public static X11Clicks? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return null;
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0)
                return null;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0)
            {
                _ = XCloseDisplay(display);
                return null;
            }
            // Raw events come to the root window whatever window the pointer is over; the caller checks it is ours.
            var bits = stackalloc byte[4];
            bits[RawButtonPress >> 3] = (byte)(1 << (RawButtonPress & 7));
            var mask = new EventMask { deviceid = AllMasterDevices, mask_len = 4, mask = bits };
            if (XISelectEvents(display, XDefaultRootWindow(display), &mask, 1) != 0)
            {
                _ = XCloseDisplay(display);
                return null;
            }
            _ = XFlush(display);
            return new X11Clicks(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Left-button presses reported since the last call.</summary>
    public int TakePresses()
    {
        if (_display == 0)
            return 0;
        var presses = 0;
        var ev = stackalloc byte[EventBytes];
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + ExtensionAt) != _opcode || XGetEventData(_display, ev) == 0)
                continue;
            var data = *(byte**)(ev + DataAt);
            if (*(int*)(ev + TypeAt) == RawButtonPress && data is not null && *(int*)(data + DetailAt) == LeftButton)
                presses++;
            XFreeEventData(_display, ev);
        }
        return presses;
    }

    public void Dispose()
    {
        if (_display != 0)
            _ = XCloseDisplay(_display);
        _display = 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    private static partial int XPending(nint display);

    [LibraryImport(X11)]
    private static partial int XNextEvent(nint display, byte* ev);

    [LibraryImport(X11)]
    private static partial int XGetEventData(nint display, byte* cookie);

    [LibraryImport(X11)]
    private static partial void XFreeEventData(nint display, byte* cookie);

    [LibraryImport(X11)]
    private static partial int XFlush(nint display);

    [LibraryImport(Xi)]
    private static partial int XISelectEvents(nint display, nint window, EventMask* masks, int count);
}
