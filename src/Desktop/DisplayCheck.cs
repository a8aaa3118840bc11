using System.Runtime.InteropServices;

namespace Artillery.Desktop;

/// <summary>
/// Whether a window can be opened. raylib ends the process when it finds no display, so this
/// runs before the first window call.
/// </summary>
internal static partial class DisplayCheck
{
    public const string HowToRun =
        "Run it on a desktop, under a virtual display (xvfb-run -a dotnet run --project src/Desktop) " +
        "or without a window (dotnet run --project src/Desktop -- --headless).";

    /// <summary>Null when a display is there, else why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return null;
        return Problem(Environment.GetEnvironmentVariable, OpenX11);
    }

    /// <summary>
    /// The check itself: <paramref name="openX11"/> tries the named X display and says why it failed, or null.
    /// The window library opens X11 only, so a Wayland session without XWayland's DISPLAY has no display for it.
    /// </summary>
    internal static string? Problem(Func<string, string?> env, Func<string, string?> openX11)
    {
        var x11 = env("DISPLAY");
        if (!string.IsNullOrEmpty(x11))
            return openX11(x11);
        return string.IsNullOrEmpty(env("WAYLAND_DISPLAY"))
            ? "No display: neither DISPLAY nor WAYLAND_DISPLAY is set."
            : "No X display: only WAYLAND_DISPLAY is set, and the game window needs X11 (start XWayland so DISPLAY is set).";
    }

    private static string? OpenX11(string name)
    {
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
                return $"The X display '{name}' cannot be opened.";
            _ = XCloseDisplay(display);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "The X11 client library (libX11.so.6) is missing; on Debian/Ubuntu install libx11-6.";
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
