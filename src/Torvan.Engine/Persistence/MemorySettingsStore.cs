namespace Torvan.Engine;

/// <summary>Settings kept in memory for the run only (tests, replays, benches), optionally starting from a text.</summary>
public sealed class MemorySettingsStore(byte[]? text = null) : ISettingsStore
{
    /// <summary>The text last saved, or the one it started from.</summary>
    public byte[]? Text { get; private set; } = text;

    /// <summary>Saves so far.</summary>
    public int Saves { get; private set; }

    public ReadOnlyMemory<byte>? Load()
    {
        // not the bare array: a null array would turn into an empty text, not into none
        if (Text is null) return null;
        return new ReadOnlyMemory<byte>(Text);
    }

    public void Save(ReadOnlySpan<byte> utf8)
    {
        Text = utf8.ToArray();
        Saves++;
    }

    public string? KeepAside() => null;
}
