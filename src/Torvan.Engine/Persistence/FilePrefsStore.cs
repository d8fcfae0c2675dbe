using System.Text.Json;

namespace Torvan.Engine;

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
