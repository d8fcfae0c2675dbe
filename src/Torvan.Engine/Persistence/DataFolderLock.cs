using System.Runtime.InteropServices;

namespace Torvan.Engine;

/// <summary>
/// One game process per data folder. Two on one folder write their saved state through the same temporary file and
/// cut each other's log lines, so a process takes a lock on "torvan.lock" in the folder before it touches anything
/// there, and holds it for the rest of its life; the system lets go of it when the process ends, crashed or not,
/// so a lock is never left behind.
/// </summary>
public static class DataFolderLock
{
    public const string FileName = "torvan.lock";

    // Linux's open(2) and flock(2); the lock is the system's own, not the runtime's, which a setting can switch off
    private const int ReadWrite = 0x2, Create = 0x40, CloseOnExec = 0x80000;   // O_RDWR, O_CREAT, O_CLOEXEC
    private const int Exclusive = 2, NoWait = 4;                              // LOCK_EX, LOCK_NB
    private const int WouldBlock = 11;                                         // EWOULDBLOCK
    private const int OwnerReadWrite = 0x1A4;                                  // 0644

    private static readonly Dictionary<string, object> Held = new(StringComparer.Ordinal);

    /// <summary>
    /// Takes the lock of <paramref name="folder"/> (which must exist) for this process; taking it again is a no-op.
    /// False when another process holds it. A folder where no lock can be made at all (read-only, say) does not stop
    /// the game here: what cannot be written there is said where it is written.
    /// </summary>
    public static bool TryHold(string folder)
    {
        string full = Path.GetFullPath(folder);
        string path = Path.Combine(full, FileName);
        lock (Held)
        {
            if (Held.ContainsKey(full)) return true;
            return OperatingSystem.IsLinux() ? HoldWithFlock(full, path) : HoldWithSharing(full, path);
        }
    }

    private static bool HoldWithFlock(string folder, string path)
    {
        int fd = Open(path, ReadWrite | Create | CloseOnExec, OwnerReadWrite);
        if (fd < 0) return true;
        if (Flock(fd, Exclusive | NoWait) == 0)
        {
            // the descriptor stays open until the process ends: that is the lock
            Held[folder] = fd;
            return true;
        }
        int error = Marshal.GetLastPInvokeError();
        Close(fd);
        return error != WouldBlock;
    }

    // elsewhere the runtime's own sharing rules lock the file against a second open
    private static bool HoldWithSharing(string folder, string path)
    {
        try
        {
            Held[folder] = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static extern int Flock(int fd, int operation);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);
}
