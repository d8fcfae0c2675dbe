using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Torvan.Engine;

/// <summary>
/// prefs.json in the data folder: a flat JSON object of integers, replaced through a temporary file that is
/// flushed to disk and then renamed over the old one, after which the folder itself is flushed. Only a regular
/// file is ever opened: a pipe or a device there could block the launch or never end.
/// </summary>
public sealed class FilePrefsStore : IPrefsStore
{
    public const string FileName = "prefs.json";

    /// <summary>A dozen integers take a few hundred bytes: anything this big was not written by the game.</summary>
    public const int MaxFileBytes = 1 << 20;

    private const int MaxDroppedListed = 8;        // entries named in the log line; the rest are counted
    private const int MaxQuotedChars = 40;         // of a bad key or value in the log line

    public FilePrefsStore(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        Folder = dataDirectory;
        FilePath = Path.Combine(dataDirectory, FileName);
    }

    public string Folder { get; }
    public string FilePath { get; }
    private string TempPath => FilePath + ".tmp";

    /// <summary>Test hook: runs after the temporary file is complete and before it replaces the old one.</summary>
    internal Action? BeforeReplace { get; set; }

    /// <summary>Flushes the folder after the rename (a test may watch it).</summary>
    internal Func<string, bool> FlushFolder { get; set; } = DurableFiles.FlushFolder;

    public Dictionary<string, int> Load(ICollection<string>? dropped = null)
    {
        switch (DurableFiles.KindOf(FilePath))
        {
            case FileKind.Missing: return new Dictionary<string, int>(StringComparer.Ordinal);
            case FileKind.Regular: break;
            case FileKind.Directory: throw new InvalidDataException($"{FileName} is not a regular file but a folder");
            case FileKind.Special: throw new InvalidDataException($"{FileName} is not a regular file but a device, a pipe or a socket");
            default: throw new InvalidDataException($"{FileName} is not a regular file that can be examined");
        }
        try
        {
            ReadOnlyMemory<byte> text = ReadCapped();
            // an editor may have saved it with a byte-order mark
            if (text.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..];
            if (!Utf8.IsValid(text.Span)) throw new InvalidDataException("not UTF-8 text");
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("not a JSON object");
            return ReadEntries(doc.RootElement, dropped);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(e.Message, e);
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
        if (stream.Length > MaxFileBytes) throw new InvalidDataException($"larger than {MaxFileBytes} bytes");
        var buffer = new byte[MaxFileBytes + 1];
        int total = 0;
        for (int n; total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0;) total += n;
        if (total > MaxFileBytes) throw new InvalidDataException($"larger than {MaxFileBytes} bytes");
        return buffer.AsMemory(0, total);
    }

    private static Dictionary<string, int> ReadEntries(JsonElement root, ICollection<string>? dropped)
    {
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var problems = new List<(string Key, string Why)>();
        foreach (JsonProperty p in root.EnumerateObject())
        {
            string key;
            try { key = p.Name; }
            catch (InvalidOperationException)
            {
                // an escape that spells half a character: no string to look the key up by
                problems.Add(("", "a key that is not valid text"));
                continue;
            }
            if (!seen.Add(key))
            {
                // two values for one key: neither can be trusted over the other
                values.Remove(key);
                problems.RemoveAll(x => x.Key == key);
                problems.Add((key, $"{Quote(key)} is written twice"));
                continue;
            }
            if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v)) values[key] = v;
            else problems.Add((key, $"{Quote(key)} is not a 32-bit integer: {Printable(p.Value.GetRawText())}"));
        }
        if (dropped is not null)
        {
            foreach (var (_, why) in problems.Take(MaxDroppedListed)) dropped.Add(why);
            if (problems.Count > MaxDroppedListed) dropped.Add($"and {problems.Count - MaxDroppedListed} more");
        }
        // the twice-written keys already left the values; the others never entered
        return values;
    }

    private static string Quote(string key) => "\"" + Printable(key) + "\"";

    // hostile text stays on one log line and short
    private static string Printable(string text)
    {
        var sb = new StringBuilder();
        foreach (char c in text)
        {
            if (sb.Length >= MaxQuotedChars) { sb.Append('…'); break; }
            if (LogText.IsUnsafe(c) || char.IsSurrogate(c)) sb.Append($"\\u{(int)c:x4}");
            else sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Replaces the file with <paramref name="values"/>. Throws when it cannot (a full disk, no permission); the old
    /// file is then left as it was and nothing is left at the temporary name.
    /// </summary>
    public void Save(IReadOnlyDictionary<string, int> values)
    {
        // whatever is left at the temporary name (a pipe would block the open) goes first
        File.Delete(TempPath);
        try
        {
            using (var stream = new FileStream(TempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    writer.WriteStartObject();
                    foreach (var (key, value) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal)) writer.WriteNumber(key, value);
                    writer.WriteEndObject();
                }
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
