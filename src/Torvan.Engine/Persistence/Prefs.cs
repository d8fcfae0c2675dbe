using System.Text.Json;

namespace Torvan.Engine;

/// <summary>Where saved integers live between launches.</summary>
public interface IPrefsStore
{
    /// <summary>Reads every saved value; an unreadable store is reported by throwing <see cref="InvalidDataException"/>.</summary>
    Dictionary<string, int> Load();

    /// <summary>Replaces the saved values so that a crash at any moment leaves either the old or the new set.</summary>
    void Save(IReadOnlyDictionary<string, int> values);

    /// <summary>Moves an unreadable store aside and returns where it went.</summary>
    string? KeepAside();
}

/// <summary>
/// The saved integers of the game. A write is visible to every read at once and reaches the store before the
/// frame ends; a key never written reads 0.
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
        try
        {
            _values = store.Load();
        }
        catch (InvalidDataException e)
        {
            string? aside = store.KeepAside();
            _log.Error(aside is null
                ? $"Saved state could not be read ({e.Message}) nor moved aside; the game starts fresh."
                : $"Saved state could not be read ({e.Message}); it was kept as {aside} and the game starts fresh.");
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
    private Dictionary<string, int> _saved = new(StringComparer.Ordinal);

    public int SaveCount { get; private set; }
    public Dictionary<string, int> Load() => new(_saved, StringComparer.Ordinal);
    public void Save(IReadOnlyDictionary<string, int> values) { _saved = new(values, StringComparer.Ordinal); SaveCount++; }
    public string? KeepAside() => null;
}

/// <summary>
/// prefs.json in the data folder: a flat JSON object of integers, replaced through a temporary file that is
/// flushed to disk and then renamed over the old one.
/// </summary>
public sealed class FilePrefsStore : IPrefsStore
{
    public const string FileName = "prefs.json";

    public FilePrefsStore(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        FilePath = Path.Combine(dataDirectory, FileName);
    }

    public string FilePath { get; }
    private string TempPath => FilePath + ".tmp";

    /// <summary>Test hook: runs after the temporary file is complete and before it replaces the old one.</summary>
    internal Action? BeforeReplace { get; set; }

    public Dictionary<string, int> Load()
    {
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        if (!File.Exists(FilePath)) return values;
        try
        {
            byte[] bytes = File.ReadAllBytes(FilePath);
            // an editor may have saved it with a byte-order mark
            ReadOnlyMemory<byte> json = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsMemory(3) : bytes;
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("not a JSON object");
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v))
                    throw new InvalidDataException($"\"{p.Name}\" is not a 32-bit integer");
                values[p.Name] = v;
            }
            return values;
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

    public void Save(IReadOnlyDictionary<string, int> values)
    {
        using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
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

    public string? KeepAside()
    {
        if (!File.Exists(FilePath)) return null;
        string stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string aside = $"{FilePath}.unreadable-{stamp}";
        for (int n = 1; File.Exists(aside); n++) aside = $"{FilePath}.unreadable-{stamp}-{n}";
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
