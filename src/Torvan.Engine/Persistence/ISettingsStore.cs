namespace Torvan.Engine;

/// <summary>Where the player's settings live between launches: the text of one small JSON file.</summary>
public interface ISettingsStore
{
    /// <summary>The UTF-8 text last saved, or null when nothing was; an unreadable store throws <see cref="InvalidDataException"/>.</summary>
    ReadOnlyMemory<byte>? Load();

    /// <summary>Replaces the text so that a crash at any moment leaves either the old or the new one.</summary>
    void Save(ReadOnlySpan<byte> utf8);

    /// <summary>Moves an unreadable store aside and returns where it went; null when it was left where it is.</summary>
    string? KeepAside();
}
