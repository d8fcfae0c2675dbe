using System.Text.Json;

namespace Torvan.Engine;

/// <summary>
/// prefs.json in the data folder: a flat JSON object of integers, kept as a <see cref="DurableFile"/> (replaced
/// whole through a flushed temporary file; only a regular file is ever opened).
/// </summary>
public sealed class FilePrefsStore : IPrefsStore
{
    public const string FileName = "prefs.json";

    /// <summary>A dozen integers take a few hundred bytes: anything this big was not written by the game.</summary>
    public const int MaxFileBytes = 1 << 20;

    private const int MaxDroppedListed = 8;        // entries named in the log line; the rest are counted
    private const int MaxQuotedChars = 40;         // of a bad key or value in the log line

    private readonly DurableFile _file;

    public FilePrefsStore(string dataDirectory) => _file = new DurableFile(dataDirectory, FileName, MaxFileBytes);

    public string Folder => _file.Folder;
    public string FilePath => _file.FilePath;

    /// <summary>Test hook: runs after the temporary file is complete and before it replaces the old one.</summary>
    internal Action? BeforeReplace { get => _file.BeforeReplace; set => _file.BeforeReplace = value; }

    /// <summary>Flushes the folder after the rename (a test may watch it).</summary>
    internal Func<string, bool> FlushFolder { get => _file.FlushFolder; set => _file.FlushFolder = value; }

    public Dictionary<string, int> Load(ICollection<string>? dropped = null)
    {
        if (_file.Read() is not { } text) return new Dictionary<string, int>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("not a JSON object");
            return ReadEntries(doc.RootElement, dropped);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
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
    private static string Printable(string text) => LogText.Shortened(text, MaxQuotedChars);

    /// <summary>
    /// Replaces the file with <paramref name="values"/>. Throws when it cannot (a full disk, no permission); the old
    /// file is then left as it was and nothing is left at the temporary name.
    /// </summary>
    public void Save(IReadOnlyDictionary<string, int> values) => _file.Replace(stream =>
    {
        using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        writer.WriteStartObject();
        foreach (var (key, value) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal)) writer.WriteNumber(key, value);
        writer.WriteEndObject();
    });

    /// <summary>Moves an unreadable regular file aside; anything else (a folder, a device) is left where it is.</summary>
    public string? KeepAside() => _file.KeepAside();
}
