using System.Collections.Concurrent;
using Torvan.Engine;

namespace Torvan.Tools.Soak;

/// <summary>
/// A log sink that keeps the run's error lines for <see cref="SoakWatch"/>: the engine logs a behaviour's fault,
/// a scene that could not be loaded, a click bound to nothing and the like as errors, so any of them is a fault.
/// </summary>
public sealed class SoakErrorLines : ILogSink
{
    // the analytics worker may log from its own thread
    private readonly ConcurrentQueue<string> _lines = new();

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error) _lines.Enqueue(message);
    }

    /// <summary>The oldest error line not taken yet.</summary>
    public bool TryTake(out string line)
    {
        bool found = _lines.TryDequeue(out string? taken);
        line = taken ?? "";
        return found;
    }
}
