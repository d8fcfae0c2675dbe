using System.Text.Unicode;

namespace Torvan.Engine;

/// <summary>
/// A small file of the data folder that is read whole and replaced whole: written to a temporary file that is
/// flushed to disk and then renamed over the old one, after which the folder itself is flushed, so a crash or a
/// power cut leaves the old file or the new one, never a torn one or none. Only a regular file is ever opened: a
/// pipe or a device there could block the launch or never end. The saved state and the settings are kept this way.
/// </summary>
public sealed class DurableFile
{
    public DurableFile(string folder, string fileName, int maxBytes)
    {
        Directory.CreateDirectory(folder);
        Folder = folder;
        FileName = fileName;
        FilePath = Path.Combine(folder, fileName);
        MaxBytes = maxBytes;
    }

    public string Folder { get; }
    public string FileName { get; }
    public string FilePath { get; }

    /// <summary>Anything bigger was not written by the game.</summary>
    public int MaxBytes { get; }

    private string TempPath => FilePath + ".tmp";

    /// <summary>Test hook: runs after the temporary file is complete and before it replaces the old one.</summary>
    internal Action? BeforeReplace { get; set; }

    /// <summary>Flushes the folder after the rename (a test may watch it).</summary>
    internal Func<string, bool> FlushFolder { get; set; } = DurableFiles.FlushFolder;

    /// <summary>
    /// The file's bytes, without an editor's byte-order mark, checked to be UTF-8 text; null when there is no file.
    /// Anything that is not a readable regular file of UTF-8 text within <see cref="MaxBytes"/> throws
    /// <see cref="InvalidDataException"/> saying why.
    /// </summary>
    public ReadOnlyMemory<byte>? Read()
    {
        switch (DurableFiles.KindOf(FilePath))
        {
            case FileKind.Missing: return null;
            case FileKind.Regular: break;
            case FileKind.Directory: throw new InvalidDataException($"{FileName} is not a regular file but a folder");
            case FileKind.Special: throw new InvalidDataException($"{FileName} is not a regular file but a device, a pipe or a socket");
            default: throw new InvalidDataException($"{FileName} is not a regular file that can be examined");
        }
        try
        {
            ReadOnlyMemory<byte> text = ReadCapped();
            if (text.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..];
            if (!Utf8.IsValid(text.Span)) throw new InvalidDataException("not UTF-8 text");
            return text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }

    // the file may grow between the check and the read: never more than one byte past the limit is read
    private ReadOnlyMemory<byte> ReadCapped()
    {
        using var stream = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        if (stream.Length > MaxBytes) throw new InvalidDataException($"larger than {MaxBytes} bytes");
        var buffer = new byte[MaxBytes + 1];
        int total = 0;
        for (int n; total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0;) total += n;
        if (total > MaxBytes) throw new InvalidDataException($"larger than {MaxBytes} bytes");
        return buffer.AsMemory(0, total);
    }

    /// <summary>
    /// Replaces the file with what <paramref name="write"/> puts into the stream. Throws when it cannot (a full disk,
    /// no permission); the old file is then left as it was and nothing is left at the temporary name.
    /// </summary>
    public void Replace(Action<Stream> write)
    {
        // whatever is left at the temporary name (a pipe would block the open) goes first
        File.Delete(TempPath);
        try
        {
            using (var stream = new FileStream(TempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke();
            File.Move(TempPath, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a torn temporary file would only hold on to the last of a full disk
            try { File.Delete(TempPath); }
            catch (Exception gone) when (gone is IOException or UnauthorizedAccessException) { }
            throw;
        }
        // the rename lives in the folder: without this a power cut can bring back the old file, or none
        FlushFolder(Folder);
    }

    /// <summary>Moves an unreadable regular file aside; anything else (a folder, a device) is left where it is.</summary>
    public string? KeepAside()
    {
        if (DurableFiles.KindOf(FilePath) != FileKind.Regular) return null;
        string stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string aside = $"{FilePath}.unreadable-{stamp}";
        for (int n = 1; Path.Exists(aside); n++) aside = $"{FilePath}.unreadable-{stamp}-{n}";
        try
        {
            File.Move(FilePath, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
