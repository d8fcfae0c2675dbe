using System.Runtime.InteropServices;

namespace Torvan.Engine;

/// <summary>What a path names, as far as reading it is concerned.</summary>
public enum FileKind
{
    /// <summary>Nothing there (or a link to nothing).</summary>
    Missing,

    /// <summary>A regular file, directly or through links: safe to open and read to its end.</summary>
    Regular,

    Directory,

    /// <summary>A device, a pipe or a socket: opening it may block, and reading it may never end.</summary>
    Special,

    /// <summary>Something there that could not be examined (no permission, a loop of links).</summary>
    Unknown,
}

/// <summary>
/// File-system checks that .NET does not offer: what kind of file a path names before it is opened, and
/// flushing a folder so that a rename in it survives a power cut.
/// </summary>
public static class DurableFiles
{
    private const int AtCurrentFolder = -100;       // AT_FDCWD
    private const uint StatxType = 0x1;             // STATX_TYPE
    private const int StatxSize = 256;              // bytes of struct statx, the same on every architecture
    private const int StatxModeOffset = 28;         // bytes; the 16-bit stx_mode
    private const int TypeMask = 0xF000, RegularType = 0x8000, DirectoryType = 0x4000;
    private const int NoSuchFile = 2, NotAFolder = 20; // ENOENT, ENOTDIR

    private static bool _statxMissing, _fsyncMissing;

    /// <summary>What <paramref name="path"/> names, following links, without opening it.</summary>
    public static FileKind KindOf(string path)
    {
        if (OperatingSystem.IsLinux() && !_statxMissing)
        {
            try
            {
                var buffer = new byte[StatxSize];
                if (Statx(AtCurrentFolder, path, 0, StatxType, buffer) != 0)
                {
                    int error = Marshal.GetLastPInvokeError();
                    return error is NoSuchFile or NotAFolder ? FileKind.Missing : FileKind.Unknown;
                }
                if ((BitConverter.ToUInt32(buffer, 0) & StatxType) == 0) return FileKind.Unknown;
                return (BitConverter.ToUInt16(buffer, StatxModeOffset) & TypeMask) switch
                {
                    RegularType => FileKind.Regular,
                    DirectoryType => FileKind.Directory,
                    _ => FileKind.Special,
                };
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // a C library without statx: the managed view below cannot tell a pipe from a file
                _statxMissing = true;
            }
        }
        if (Directory.Exists(path)) return FileKind.Directory;
        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>
    /// Writes the folder's entries to disk, so that a file renamed into it is found there after a power cut.
    /// False when the folder could not be flushed (it is missing, or the system has no way to).
    /// </summary>
    public static bool FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows() || _fsyncMissing) return false;
        try
        {
            int fd = Open(folder, 0);
            if (fd < 0) return false;
            bool flushed = Fsync(fd) == 0;
            Close(fd);
            return flushed;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _fsyncMissing = true;
            return false;
        }
    }

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    // flags 0 is O_RDONLY on every Unix: enough to flush a folder
    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);
}
