/*
 * Holds saved integers in memory only, copying the dictionary on construction, load and save so
 * later edits by a caller never reach the stored set.
 */
namespace Torvan.Engine;

public sealed class MemoryPrefsStore : IPrefsStore
{
    private Dictionary<string, int> _saved;

    public MemoryPrefsStore(IReadOnlyDictionary<string, int>? values = null) =>
        _saved = values is null ? new(StringComparer.Ordinal) : new(values, StringComparer.Ordinal);

    public int SaveCount { get; private set; }
    public Dictionary<string, int> Load(ICollection<string>? dropped = null) => new(_saved, StringComparer.Ordinal);
    /// <summary>
    /// Counted after the copy, so a save that throws is not counted.
    /// </summary>
    public void Save(IReadOnlyDictionary<string, int> values) { _saved = new(values, StringComparer.Ordinal); SaveCount++; }
    public string? KeepAside() => null;
}
