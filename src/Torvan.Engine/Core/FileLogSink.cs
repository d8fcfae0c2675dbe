namespace Torvan.Engine;

/// <summary>Appends timestamped lines to a file (torvan.log in the data folder).</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // a pipe or a device at the log's name would block the launch at the open, or swallow the log
        FileKind kind = DurableFiles.KindOf(path);
        if (kind is not (FileKind.Missing or FileKind.Regular))
            throw new IOException($"{path} is not a regular file");
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public void Write(LogLevel level, string message) =>
        _writer.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {(level == LogLevel.Error ? "ERROR" : "INFO")} {message}");

    public void Dispose() => _writer.Dispose();
}
