using System.Text;

namespace Torvan.Engine;

/// <summary>
/// Appends timestamped lines to a file (torvan.log in the data folder). A line that cannot be written (the disk is
/// full, the file went away) is dropped, never the game: the first such line is reported once on the error stream,
/// and once lines get through again the log itself says how many were lost.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly FileStream _file;
    private readonly string _path;
    private readonly TextWriter _report;
    private long _dropped;
    // a write that failed part way may have left half a line: the next line starts on a line of its own
    private bool _cut;

    /// <param name="report">where the first dropped line is reported (the error stream when null).</param>
    public FileLogSink(string path, TextWriter? report = null)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // a pipe or a device at the log's name would block the launch at the open, or swallow the log
        FileKind kind = DurableFiles.KindOf(path);
        if (kind is not (FileKind.Missing or FileKind.Regular))
            throw new IOException($"{path} is not a regular file");
        _path = path;
        _report = report ?? Console.Error;
        // unbuffered: a line is on its way to the disk as it is written, and one that fails leaves nothing queued behind
        _file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
    }

    /// <summary>Lines dropped since the log was last written.</summary>
    public long Dropped => _dropped;

    public void Write(LogLevel level, string message)
    {
        string line = $"{(_cut ? "\n" : "")}{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {(level == LogLevel.Error ? "ERROR" : "INFO")} {message}\n";
        if (!TryWrite(line)) return;
        if (_dropped == 0) return;
        long lost = _dropped;
        _dropped = 0;
        TryWrite($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} ERROR {lost} log line(s) before this one could not be written and were dropped.\n");
    }

    private bool TryWrite(string line)
    {
        try
        {
            _file.Write(Encoding.UTF8.GetBytes(line));
            _cut = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            _cut = true;
            if (_dropped++ == 0) Report(e);
            return false;
        }
    }

    private void Report(Exception e)
    {
        try { _report.WriteLine($"torvan: the log {LogText.Escape(_path)} cannot be written ({LogText.Escape(e.Message)}); its lines are dropped until it can be"); }
        catch (IOException)
        {
            // nowhere left to say it
        }
    }

    public void Dispose() => _file.Dispose();
}
