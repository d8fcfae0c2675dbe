using System.Runtime.InteropServices;
using Torvan.Engine;

namespace Torvan.Raylib.Platform;

/// <summary>
/// Whether the window can be opened: raylib's window layer talks to an X server only, and when it cannot reach
/// one it takes the process down with it. So before raylib is touched, the X server named by DISPLAY is asked
/// for a connection of our own, through the X client library loaded by hand (a machine may lack it).
/// </summary>
public static class XDisplay
{
    private static readonly TimeSpan AnswerTime = TimeSpan.FromSeconds(10);

    // xcb_connection_has_error codes
    private const int ConnectionError = 1, BadDisplayName = 5, NoSuchScreen = 6;

    /// <summary>Null when a window can be opened as far as can be told; else why not, in a few words.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display found"
                : "no X display found (DISPLAY is not set; the window needs X or XWayland)";
        string shown = string.Concat(display.Select(c => LogText.IsUnsafe(c) ? '?' : c));
        // the libraries raylib's window layer loads itself: without them it cannot start either
        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11))
            return "no display: the X11 client library (libX11.so.6) is not installed";
        NativeLibrary.Free(x11);
        if (!NativeLibrary.TryLoad("libxcb.so.1", out IntPtr xcb))
            return "no display: the X11 client library (libxcb.so.1) is not installed";

        int error = -1;
        // a server that takes the connection and never answers must not hang the launch
        var probe = new Thread(() => error = Connect(xcb)) { IsBackground = true, Name = "X display probe" };
        probe.Start();
        if (!probe.Join(AnswerTime)) return $"no display: the X server at {shown} did not answer within {AnswerTime.TotalSeconds:0} s";
        NativeLibrary.Free(xcb);
        return error switch
        {
            0 => null,
            ConnectionError => $"no display: the X server at {shown} refused the connection or is not running",
            BadDisplayName => $"no display: DISPLAY={shown} does not name an X display",
            NoSuchScreen => $"no display: the X server at {shown} has no such screen",
            -1 => "no display: the X11 client library (libxcb.so.1) lacks xcb_connect",
            _ => $"no display: the connection to the X server at {shown} failed (xcb error {error})",
        };
    }

    // xcb says what went wrong without printing anything, unlike Xlib
    private static unsafe int Connect(IntPtr xcb)
    {
        if (!NativeLibrary.TryGetExport(xcb, "xcb_connect", out IntPtr connect)
            || !NativeLibrary.TryGetExport(xcb, "xcb_connection_has_error", out IntPtr hasError)
            || !NativeLibrary.TryGetExport(xcb, "xcb_disconnect", out IntPtr disconnect))
            return -1;
        // the name null means $DISPLAY; the connection is always returned, and always freed
        IntPtr connection = ((delegate* unmanaged<byte*, int*, IntPtr>)connect)(null, null);
        int error = ((delegate* unmanaged<IntPtr, int>)hasError)(connection);
        ((delegate* unmanaged<IntPtr, void>)disconnect)(connection);
        return error;
    }
}
