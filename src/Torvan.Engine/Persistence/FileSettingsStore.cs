namespace Torvan.Engine;

/// <summary>settings.json in the data folder, kept as a <see cref="DurableFile"/> like the saved state beside it.</summary>
public sealed class FileSettingsStore : ISettingsStore
{
    public const string FileName = "settings.json";

    /// <summary>Every binding and setting takes a few kilobytes: anything this big was not written by the game.</summary>
    public const int MaxFileBytes = 1 << 18;

    private readonly DurableFile _file;

    public FileSettingsStore(string dataDirectory) => _file = new DurableFile(dataDirectory, FileName, MaxFileBytes);

    public string FilePath => _file.FilePath;

    /// <summary>Test hook: runs after the temporary file is complete and before it replaces the old one.</summary>
    internal Action? BeforeReplace { get => _file.BeforeReplace; set => _file.BeforeReplace = value; }

    public ReadOnlyMemory<byte>? Load() => _file.Read();

    public void Save(ReadOnlySpan<byte> utf8)
    {
        byte[] copy = utf8.ToArray();
        _file.Replace(stream => stream.Write(copy));
    }

    public string? KeepAside() => _file.KeepAside();
}
