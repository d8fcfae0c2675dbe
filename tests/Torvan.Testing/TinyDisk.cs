using System.Diagnostics;
using Xunit;

namespace Torvan.Testing;

/// <summary>
/// A disk of a few kilobytes for one test: a tmpfs mounted on a folder of its own (which needs root), filled to the
/// last byte on request to play a full disk, unmounted and removed on dispose.
/// </summary>
public sealed class TinyDisk : IDisposable
{
    public const string NeedsRoot = "playing a full disk mounts a tiny tmpfs, which needs root (CI runs as root)";
    private const string Filler = "filler";

    public TinyDisk(int kibibytes = 64)
    {
        Directory.CreateDirectory(Path);
        (int code, string said) = Run("mount", "-t", "tmpfs", "-o", $"size={kibibytes}k", "tmpfs", Path);
        if (code != 0)
        {
            Directory.Delete(Path);
            throw new InvalidOperationException($"mount of a {kibibytes} KiB tmpfs on {Path} failed ({code}): {said}");
        }
    }

    /// <summary>Whether this process may mount one: Linux, as root.</summary>
    public static bool CanMount => OperatingSystem.IsLinux() && Environment.IsPrivilegedProcess;

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "torvan-tiny-disk-" + Guid.NewGuid().ToString("N"));

    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    /// <summary>Writes a filler file until not one byte more fits.</summary>
    public void Fill()
    {
        using var filler = new FileStream(this[Filler], FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
        byte[] block = new byte[4096];
        foreach (int size in (int[])[4096, 1])
        {
            try
            {
                while (true) filler.Write(block, 0, size);
            }
            catch (IOException)
            {
                // full at this grain; a smaller one may still find room
            }
        }
    }

    /// <summary>Takes the filler away again: the disk has room.</summary>
    public void Free() => File.Delete(this[Filler]);

    public void Dispose()
    {
        (int code, string said) = Run("umount", Path);
        if (code != 0) throw new InvalidOperationException($"umount of {Path} failed ({code}): {said}");
        Directory.Delete(Path);
    }

    private static (int Code, string Said) Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in args) info.ArgumentList.Add(a);
        using Process p = Process.Start(info)!;
        string said = p.StandardError.ReadToEnd() + p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, said.Trim());
    }
}

/// <summary>A test that plays a full disk on a <see cref="TinyDisk"/>; skipped, saying why, where none can be mounted.</summary>
public sealed class FullDiskFactAttribute : FactAttribute
{
    public FullDiskFactAttribute()
    {
        if (!TinyDisk.CanMount) Skip = TinyDisk.NeedsRoot;
    }
}
