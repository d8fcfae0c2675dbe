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
