namespace Torvan.Engine;

public enum LogLevel { Info, Error }

/// <summary>Where log lines go: the console, a file in the data folder, a list kept by a test.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>Information and error lines of the game and the engine.</summary>
public sealed class GameLog : IDisposable
{
    private readonly IReadOnlyList<ILogSink> _sinks;

    public GameLog(IReadOnlyList<ILogSink> sinks) => _sinks = sinks;

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        // the analytics worker may log from its thread
        lock (_sinks)
            foreach (ILogSink sink in _sinks) sink.Write(level, message);
    }

    public void Dispose()
    {
        foreach (ILogSink sink in _sinks) (sink as IDisposable)?.Dispose();
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error) Console.Error.WriteLine("[error] " + message);
        else Console.WriteLine("[info] " + message);
    }
}

/// <summary>Appends timestamped lines to a file (torvan.log in the data folder).</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public void Write(LogLevel level, string message) =>
        _writer.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {(level == LogLevel.Error ? "ERROR" : "INFO")} {message}");

    public void Dispose() => _writer.Dispose();
}
