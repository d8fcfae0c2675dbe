using System.Diagnostics;
using System.Globalization;
using System.Text;
using Torvan.Engine;

namespace Torvan.Desktop;

/// <summary>
/// How long the window took to show its first frame, step by step from the start of the process, for one log
/// line: where a slow start goes (runtime, window, renderer, warm-up, the first frame's drawing on the main thread;
/// sound, runtime, scene load and the first frame's step on the worker alongside).
/// </summary>
internal sealed class StartupTimes
{
    private readonly long _processStart;
    private readonly List<(string Step, long At)> _marks = new();
    private (string Step, double Ms)[] _alongside = [];
    private long _last;

    public StartupTimes()
    {
        // the process began before Main: its start time is the zero of the line
        DateTime started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        double sinceStart = (DateTime.UtcNow - started).TotalSeconds;
        _last = Stopwatch.GetTimestamp();
        _processStart = _last - (long)(sinceStart * Stopwatch.Frequency);
        _marks.Add(("before Main", _last));
    }

    /// <summary>Marks the end of a step of the start.</summary>
    public void Mark(string step)
    {
        _last = Stopwatch.GetTimestamp();
        _marks.Add((step, _last));
    }

    /// <summary>Steps another thread ran meanwhile, with their milliseconds.</summary>
    public void Alongside((string Step, double Ms)[] steps) => _alongside = steps;

    /// <summary>Logs the line once the first frame is on screen.</summary>
    public void Report(GameLog log, string? scene)
    {
        Mark("shown");
        var line = new StringBuilder();
        line.Append(CultureInfo.InvariantCulture, $"Start-up: first frame of \"{scene}\" shown {Ms(_last - _processStart):F0} ms after the process started (");
        long previous = _processStart;
        for (int i = 0; i < _marks.Count; i++)
        {
            if (i > 0) line.Append(", ");
            line.Append(CultureInfo.InvariantCulture, $"{_marks[i].Step} {Ms(_marks[i].At - previous):F0} ms");
            previous = _marks[i].At;
        }
        if (_alongside.Length > 0)
        {
            line.Append("; alongside the window: ");
            line.Append(string.Join(", ", _alongside.Select(a => string.Create(CultureInfo.InvariantCulture, $"{a.Step} {a.Ms:F0} ms"))));
        }
        line.Append(").");
        log.Info(line.ToString());
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
