namespace Torvan.Engine;

/// <summary>Where log lines go: the console, a file in the data folder, a list kept by a test.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}
