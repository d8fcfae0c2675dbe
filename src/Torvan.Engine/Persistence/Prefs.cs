using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Torvan.Engine;

/// <summary>Where saved integers live between launches.</summary>
public interface IPrefsStore
{
    /// <summary>
    /// Reads every saved value; an unreadable store is reported by throwing <see cref="InvalidDataException"/>.
    /// Entries that cannot be trusted in an otherwise readable store are left out, each described in <paramref name="dropped"/>.
    /// </summary>
    Dictionary<string, int> Load(ICollection<string>? dropped = null);

    /// <summary>Replaces the saved values so that a crash at any moment leaves either the old or the new set.</summary>
    void Save(IReadOnlyDictionary<string, int> values);

    /// <summary>Moves an unreadable store aside and returns where it went; null when it was left where it is.</summary>
    string? KeepAside();
}

/// <summary>
/// The saved integers of the game. A write is visible to every read at once and reaches the store before the
/// frame ends; a key never written reads 0. Saved state never stops a launch: a store that cannot be read is
/// set aside and the game starts as on a fresh install; a single value that is not an integer is dropped and
/// reads 0 like a key never written, while the other keys are kept — every key's 0 is a state the game starts
/// from anyway, so losing one value costs that value and nothing else.
/// </summary>
public sealed class Prefs
{
    private readonly IPrefsStore _store;
    private readonly GameLog _log;
    private readonly Dictionary<string, int> _values;
    private bool _dirty;
    private bool _writeFailing;

    public Prefs(IPrefsStore store, GameLog log)
    {
        _store = store;
        _log = log;
        var dropped = new List<string>();
        try
        {
            _values = store.Load(dropped);
            if (dropped.Count > 0)
                _log.Error($"Saved state: dropped {dropped.Count} value(s) that could not be read (each reads 0, as if never written); the other keys are kept: {string.Join("; ", dropped)}.");
        }
        catch (InvalidDataException e)
        {
            string? aside = store.KeepAside();
            // the parser's message may quote the file: hostile text stays on one line
            string why = string.Concat(e.Message.Select(c => char.IsControl(c) ? ' ' : c));
            _log.Error(aside is null
                ? $"Saved state could not be read ({why}); it was left where it is and the game starts fresh."
                : $"Saved state could not be read ({why}); it was kept as {aside} and the game starts fresh.");
            _values = new Dictionary<string, int>(StringComparer.Ordinal);
        }
    }

    public int GetInt(string key) => _values.TryGetValue(key, out int v) ? v : 0;

    /// <summary>The saved value, or the nearest value inside [<paramref name="min"/>, <paramref name="max"/>] when the file was edited out of range.</summary>
    public int GetInt(string key, int min, int max)
    {
        if (min > max) throw new ArgumentException($"The range [{min}, {max}] of \"{key}\" is empty.", nameof(max));
        return Math.Clamp(GetInt(key), min, max);
    }

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out int old) && old == value) return;
        _values[key] = value;
        _dirty = true;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public IReadOnlyDictionary<string, int> All => _values;

    /// <summary>Writes pending changes; the runtime calls this at the end of every frame.</summary>
    public void Flush()
    {
        if (!_dirty) return;
        try
        {
            _store.Save(_values);
            _dirty = false;
            if (_writeFailing) _log.Info("Saved state is written again.");
            _writeFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // keep the values in memory and try again next frame; say so once per failure streak
            if (!_writeFailing) _log.Error($"Saved state could not be written: {e.Message}");
            _writeFailing = true;
        }
    }
}

public sealed class MemoryPrefsStore : IPrefsStore
{
    private Dictionary<string, int> _saved;

    public MemoryPrefsStore(IReadOnlyDictionary<string, int>? values = null) =>
        _saved = values is null ? new(StringComparer.Ordinal) : new(values, StringComparer.Ordinal);

    public int SaveCount { get; private set; }
    public Dictionary<string, int> Load(ICollection<string>? dropped = null) => new(_saved, StringComparer.Ordinal);
    public void Save(IReadOnlyDictionary<string, int> values) { _saved = new(values, StringComparer.Ordinal); SaveCount++; }
    public string? KeepAside() => null;
}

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
            if (char.IsControl(c) || char.IsSurrogate(c)) sb.Append($"\\u{(int)c:x4}");
            else sb.Append(c);
        }
        return sb.ToString();
    }

    public void Save(IReadOnlyDictionary<string, int> values)
    {
        // whatever is left at the temporary name (a pipe would block the open) goes first
        File.Delete(TempPath);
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
