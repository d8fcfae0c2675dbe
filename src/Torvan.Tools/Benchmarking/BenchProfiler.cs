using System.Diagnostics;
using Torvan.Engine;

namespace Torvan.Tools.Benchmarking;

/// <summary>
/// Sums the time of each frame phase while the bench measures (a nested phase is taken out of the one around
/// it), keeps the length of every physics step, and tells the bench when a physics step begins. Allocates
/// nothing per call.
/// </summary>
internal sealed class BenchProfiler : IFrameProfiler
{
    public static readonly int PhaseCount = Enum.GetValues<FramePhase>().Length;

    private readonly long[] _ticks = new long[PhaseCount];
    private readonly FramePhase[] _stack = new FramePhase[32];
    private int _depth;
    private long _since;
    private long _physicsStart;
    private double[] _steps = new double[1024];

    /// <summary>Called at the start of every physics step, before its own time is counted.</summary>
    public Action? PhysicsStepStarting;

    public int StepCount { get; private set; }

    /// <summary>Milliseconds of each physics step, in order.</summary>
    public ReadOnlySpan<double> StepMilliseconds => _steps.AsSpan(0, StepCount);

    public void Reset()
    {
        Array.Clear(_ticks);
        _depth = 0;
        StepCount = 0;
    }

    /// <summary>Milliseconds spent in a phase since the last reset, without the phases nested inside it.</summary>
    public double Milliseconds(FramePhase phase) => _ticks[(int)phase] * 1000.0 / Stopwatch.Frequency;

    public void Begin(FramePhase phase)
    {
        if (phase == FramePhase.Physics) PhysicsStepStarting?.Invoke();
        long now = Stopwatch.GetTimestamp();
        if (_depth > 0) _ticks[(int)_stack[_depth - 1]] += now - _since;
        _stack[_depth++] = phase;
        _since = now;
        if (phase == FramePhase.Physics) _physicsStart = now;
    }

    public void End(FramePhase phase)
    {
        long now = Stopwatch.GetTimestamp();
        _ticks[(int)_stack[--_depth]] += now - _since;
        _since = now;
        if (phase != FramePhase.Physics) return;
        if (StepCount == _steps.Length) Array.Resize(ref _steps, _steps.Length * 2);
        _steps[StepCount++] = (now - _physicsStart) * 1000.0 / Stopwatch.Frequency;
    }
}
