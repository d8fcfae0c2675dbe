using Torvan.Engine;

namespace Torvan.Testing;

/// <summary>Keeps lines in memory, so a test can read what the game said.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();

    public IReadOnlyList<(LogLevel Level, string Message)> Lines { get { lock (_lines) return _lines.ToArray(); } }

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);
    public IEnumerable<string> Infos => Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Message);

    public void Write(LogLevel level, string message) { lock (_lines) _lines.Add((level, message)); }
}
