namespace Torvan.Engine;

public sealed class MemoryPrefsStore : IPrefsStore
{
    private Dictionary<string, int> _saved = new(StringComparer.Ordinal);

    public int SaveCount { get; private set; }
    public Dictionary<string, int> Load() => new(_saved, StringComparer.Ordinal);
    public void Save(IReadOnlyDictionary<string, int> values) { _saved = new(values, StringComparer.Ordinal); SaveCount++; }
    public string? KeepAside() => null;
}
