namespace Torvan.Engine;

public enum LogLevel { Info, Error }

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
