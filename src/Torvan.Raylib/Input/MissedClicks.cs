using System.Runtime.InteropServices;

namespace Torvan.Raylib.Input;

/// <summary>
/// Clicks raylib does not see. Its mouse state is read once a frame, so a press and its release that both arrive
/// between two frames (a touchpad's tap, a quick click on a slow frame) leave no trace there, and the button under
/// the pointer ignores a click it was drawn ready for. The X server's raw button events (XInput 2) are counted on a
/// connection of our own, and a whole click that raylib missed is handed on as a tap where the pointer is. Without
/// an X server that has XInput 2 nothing is counted and raylib's clicks are all there is.
/// </summary>
public sealed unsafe class MissedClicks : IDisposable
{
    private const int GenericEvent = 35;               // X event type of extension events
    private const int RawButtonPress = 15, RawButtonRelease = 16;
    private const int AllMasterDevices = 1;
    private const int LeftButton = 1;
    private const int EventBytes = 192;                // an XEvent: 24 longs
    // offsets in the generic event cookie and in the raw event it points to (LP64)
    private const int CookieExtension = 32, CookieEventType = 36, CookieData = 48, RawDetail = 56;

    private readonly IntPtr _x11, _xi, _display;
    private readonly int _opcode;
    private readonly byte* _event;
    private readonly delegate* unmanaged<IntPtr, int> _pending;
    private readonly delegate* unmanaged<IntPtr, byte*, int> _nextEvent;
    private readonly delegate* unmanaged<IntPtr, byte*, int> _getEventData;
    private readonly delegate* unmanaged<IntPtr, byte*, void> _freeEventData;
    private readonly delegate* unmanaged<IntPtr, int> _closeDisplay;

    private MissedClicks(IntPtr x11, IntPtr xi, IntPtr display, int opcode)
    {
        _x11 = x11;
        _xi = xi;
        _display = display;
        _opcode = opcode;
        _event = (byte*)NativeMemory.AllocZeroed(EventBytes);
        _pending = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XPending");
        _nextEvent = (delegate* unmanaged<IntPtr, byte*, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        _getEventData = (delegate* unmanaged<IntPtr, byte*, int>)NativeLibrary.GetExport(x11, "XGetEventData");
        _freeEventData = (delegate* unmanaged<IntPtr, byte*, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
        _closeDisplay = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
    }

    /// <summary>The counter on the display raylib opened its window on, or null where there is none to be had.</summary>
    public static MissedClicks? Open()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11)) return null;
        if (!NativeLibrary.TryLoad("libXi.so.6", out IntPtr xi))
        {
            NativeLibrary.Free(x11);
            return null;
        }
        IntPtr display = IntPtr.Zero;
        try
        {
            var open = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var root = (delegate* unmanaged<IntPtr, ulong>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
            var query = (delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
            var flush = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XFlush");
            var version = (delegate* unmanaged<IntPtr, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion");
            var select = (delegate* unmanaged<IntPtr, ulong, EventMask*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");

            display = open(null);
            if (display == IntPtr.Zero) throw new EntryPointNotFoundException("no display");
            int opcode, firstEvent, firstError;
            fixed (byte* name = "XInputExtension\0"u8)
                if (query(display, name, &opcode, &firstEvent, &firstError) == 0) throw new EntryPointNotFoundException("no XInput");
            // 2.1 or later: raw events keep coming while the window holds the pointer grabbed, as it does from a press
            // to its release
            int major = 2, minor = 2;
            if (version(display, &major, &minor) != 0 || major < 2 || (major == 2 && minor < 1)) throw new EntryPointNotFoundException("no XInput 2.1");

            // raw events go to the root window only, whoever has the pointer grabbed
            byte* bits = stackalloc byte[3];
            bits[0] = 0;
            bits[1] = 1 << (RawButtonPress - 8);
            bits[2] = 1 << (RawButtonRelease - 16);
            var mask = new EventMask { DeviceId = AllMasterDevices, Length = 3, Bits = bits };
            select(display, root(display), &mask, 1);
            flush(display);
            return new MissedClicks(x11, xi, display, opcode);
        }
        catch (EntryPointNotFoundException)
        {
            if (display != IntPtr.Zero) ((delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay"))(display);
            NativeLibrary.Free(xi);
            NativeLibrary.Free(x11);
            return null;
        }
    }

    /// <summary>
    /// Once a frame, after raylib has read the mouse: whether a whole left click arrived since the last frame that
    /// raylib did not see (<paramref name="raylibSawTheButton"/> false). A click made while the window was not the
    /// one clicked (<paramref name="onTheWindow"/> false) is the other window's.
    /// </summary>
    public bool ClickMissed(bool raylibSawTheButton, bool onTheWindow)
    {
        int presses = 0, releases = 0;
        while (_pending(_display) > 0)
        {
            _nextEvent(_display, _event);
            if (*(int*)_event != GenericEvent || *(int*)(_event + CookieExtension) != _opcode) continue;
            if (_getEventData(_display, _event) == 0) continue;
            int type = *(int*)(_event + CookieEventType);
            byte* raw = *(byte**)(_event + CookieData);
            if (raw is not null && *(int*)(raw + RawDetail) == LeftButton)
            {
                if (type == RawButtonPress) presses++;
                else if (type == RawButtonRelease) releases++;
            }
            _freeEventData(_display, _event);
        }
        return presses > 0 && releases > 0 && !raylibSawTheButton && onTheWindow;
    }

    public void Dispose()
    {
        _closeDisplay(_display);
        NativeMemory.Free(_event);
        NativeLibrary.Free(_xi);
        NativeLibrary.Free(_x11);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int Length;
        public byte* Bits;
    }
}
