namespace Torvan.Engine;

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
            string why = LogText.Escape(e.Message);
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
            if (!_writeFailing) _log.Error($"Saved state could not be written ({LogText.Escape(e.Message)}); the file on disk keeps the state it had, and the game tries again.");
            _writeFailing = true;
        }
    }
}
