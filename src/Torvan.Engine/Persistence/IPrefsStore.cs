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
