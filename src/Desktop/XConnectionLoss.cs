using System.Runtime.InteropServices;

namespace Artillery.Desktop;

/// <summary>
/// The window destroyed from outside, or the X connection cut, ends in an X error or an X I/O error, whose
/// default handlers exit the process on the spot. These handlers let the game save first; the action they
/// call does not return.
/// </summary>
internal static partial class XConnectionLoss
{
    private delegate int ErrorHandler(IntPtr display, IntPtr errorEvent);

    private delegate int IoErrorHandler(IntPtr display);

    // Held here so the collector never frees what X calls back into.
    private static ErrorHandler? _onError;
    private static IoErrorHandler? _onIoError;
    private static Action<string>? _lost;
    private static int _handled;

    /// <summary>Calls <paramref name="lost"/> with what happened when the display goes away under the game.</summary>
    public static void Watch(Action<string> lost)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return;
        _lost = lost;
        _onError = OnError;
        _onIoError = OnIoError;
        try
        {
            _ = XSetErrorHandler(Marshal.GetFunctionPointerForDelegate(_onError));
            _ = XSetIOErrorHandler(Marshal.GetFunctionPointerForDelegate(_onIoError));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not on X11: nothing to watch.
        }
    }

    private static int OnError(IntPtr display, IntPtr errorEvent)
    {
        // The error code follows the type (padded to a pointer), the display, the resource and the serial number.
        var code = errorEvent == IntPtr.Zero ? 0 : Marshal.ReadByte(errorEvent, 4 * IntPtr.Size);
        Lost($"an X error, code {code}: the window was most likely destroyed");
        return 0;
    }

    private static int OnIoError(IntPtr display)
    {
        Lost("the connection to the X display was cut");
        return 0;
    }

    private static void Lost(string what)
    {
        if (Interlocked.Exchange(ref _handled, 1) == 0)
            _lost?.Invoke(what);
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetErrorHandler(IntPtr handler);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetIOErrorHandler(IntPtr handler);
}
