using System.Runtime.InteropServices;
using Torvan.Engine;

namespace Torvan.Raylib.Input;

/// <summary>
/// Pad presses raylib does not see. It reads the pad once a frame, so a button pressed and let go between two frames
/// (a quick tap on a slow frame) leaves no trace there, and the blow or the menu confirm it stood for is lost. The
/// kernel's event devices of the pads (what raylib's own pad support reads on Linux) are read on handles of our own,
/// and a whole press that raylib missed is handed on as a tap. Where none can be read (another system, no pad, no
/// permission) nothing is counted and raylib's presses are all there is.
/// </summary>
public sealed unsafe partial class MissedPadPresses : IDisposable
{
    /// <summary>One kernel input event on a 64-bit system: a timeval, then type, code (two bytes each) and value.</summary>
    public const int EventBytes = 24;

    private const ushort KeyEvent = 1;
    private const int ReadOnlyNonBlocking = 0x800 | 0x80000;   // O_RDONLY | O_NONBLOCK | O_CLOEXEC
    private const int KeyBitBytes = 96;                        // the key capability bits, up to KEY_MAX
    // EVIOCGBIT(EV_KEY, KeyBitBytes): read the device's key capabilities
    private const uint KeyBitsRequest = (2u << 30) | ((uint)KeyBitBytes << 16) | ('E' << 8) | (0x20 + KeyEvent);
    private const int SouthCode = 0x130;                       // BTN_SOUTH: a device that has it is a pad
    private const string DeviceFolder = "/dev/input";

    private static readonly int ButtonCount = Enum.GetValues<PadButton>().Length;

    private readonly List<int> _devices = new();
    private readonly byte[] _buffer = new byte[EventBytes * 64];
    private readonly int[] _presses = new int[ButtonCount], _releases = new int[ButtonCount];

    /// <summary>A counter reading nothing: the counting of events handed to it, for tests.</summary>
    public MissedPadPresses()
    {
    }

    /// <summary>The counter on every pad the kernel offers to this user, or null where there is none to be read.</summary>
    public static MissedPadPresses? Open()
    {
        if (!OperatingSystem.IsLinux() || !Directory.Exists(DeviceFolder)) return null;
        var counter = new MissedPadPresses();
        try
        {
            foreach (string path in Directory.EnumerateFiles(DeviceFolder, "event*"))
            {
                int fd = OpenDevice(path, ReadOnlyNonBlocking);
                if (fd < 0) continue;
                if (IsPad(fd)) counter._devices.Add(fd);
                else CloseDevice(fd);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
        }
        if (counter._devices.Count > 0) return counter;
        counter.Dispose();
        return null;
    }

    private static bool IsPad(int fd)
    {
        byte* bits = stackalloc byte[KeyBitBytes];
        new Span<byte>(bits, KeyBitBytes).Clear();
        if (Ioctl(fd, KeyBitsRequest, bits) < 0) return false;
        return (bits[SouthCode / 8] & (1 << (SouthCode % 8))) != 0;
    }

    /// <summary>Once a frame, after raylib has read the pad: forgets the last frame's presses and reads those since.</summary>
    public void Collect()
    {
        Array.Clear(_presses);
        Array.Clear(_releases);
        foreach (int fd in _devices)
        {
            fixed (byte* buffer = _buffer)
            {
                // a non-blocking read ends with -1 once the device has nothing more
                for (nint read; (read = ReadDevice(fd, buffer, _buffer.Length)) > 0;)
                    Count(new ReadOnlySpan<byte>(buffer, (int)read));
            }
        }
    }

    /// <summary>Counts the presses and releases of pad buttons in whole kernel input events.</summary>
    public void Count(ReadOnlySpan<byte> events)
    {
        for (int at = 0; at + EventBytes <= events.Length; at += EventBytes)
        {
            ReadOnlySpan<byte> e = events.Slice(at, EventBytes);
            if (MemoryMarshal.Read<ushort>(e[16..]) != KeyEvent) continue;
            if (ButtonOf(MemoryMarshal.Read<ushort>(e[18..])) is not { } button) continue;
            // 1 down, 0 up; 2 is the kernel's key repeat, no new press
            int value = MemoryMarshal.Read<int>(e[20..]);
            if (value == 1) _presses[(int)button]++;
            else if (value == 0) _releases[(int)button]++;
        }
    }

    /// <summary>
    /// Whether <paramref name="button"/> went down and up again since the last frame without raylib seeing it
    /// (<paramref name="raylibSawTheButton"/>: down, pressed or released in raylib's state of this frame).
    /// </summary>
    public bool Missed(PadButton button, bool raylibSawTheButton) =>
        _presses[(int)button] > 0 && _releases[(int)button] > 0 && !raylibSawTheButton;

    // the kernel names pad buttons by position, as PadButton does
    private static PadButton? ButtonOf(ushort code) => code switch
    {
        0x130 => PadButton.South,
        0x131 => PadButton.East,
        0x133 => PadButton.North,
        0x134 => PadButton.West,
        0x136 => PadButton.LeftShoulder,
        0x137 => PadButton.RightShoulder,
        0x138 => PadButton.LeftTrigger,
        0x139 => PadButton.RightTrigger,
        0x13a => PadButton.Select,
        0x13b => PadButton.Start,
        0x13d => PadButton.LeftStick,
        0x13e => PadButton.RightStick,
        0x220 => PadButton.DpadUp,
        0x221 => PadButton.DpadDown,
        0x222 => PadButton.DpadLeft,
        0x223 => PadButton.DpadRight,
        _ => null,
    };

    public void Dispose()
    {
        foreach (int fd in _devices) CloseDevice(fd);
        _devices.Clear();
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenDevice(string path, int flags);

    [LibraryImport("libc", EntryPoint = "read")]
    private static partial nint ReadDevice(int fd, byte* buffer, nint count);

    [LibraryImport("libc", EntryPoint = "ioctl")]
    private static partial int Ioctl(int fd, nuint request, byte* argument);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int CloseDevice(int fd);
}
