namespace Torvan.Engine;

/// <summary>
/// Game time. <see cref="DeltaTime"/> is the real frame time (clamped to 0.1 s) times <see cref="TimeScale"/>;
/// inside a fixed step it is the fixed step of 0.02 s. Game time is summed in double precision so long sessions
/// and exact delays ("9 s after the win") do not drift.
/// </summary>
public sealed class GameClock
{
    public const float FixedDeltaTime = 0.02f;   // seconds of game time per physics step
    public const float MaxFrameTime = 0.1f;      // seconds; longer hitches are slowed down, not skipped
    internal const double Epsilon = 1e-6;        // seconds; tolerance when comparing due times

    private float _timeScale = 1f;
    private float _frameDelta;

    /// <summary>0 stands game time still (pause); 1 is normal speed.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || !float.IsFinite(value) ? 0f : value;
    }

    /// <summary>
    /// Set by the host while something of its own covers the game (a full-screen ad): game time stands still
    /// whatever the time scale, while real time goes on. Unlike a time scale of 0 the game cannot see or undo it.
    /// </summary>
    public bool Held { get; set; }

    public float DeltaTime => InFixedStep ? FixedDeltaTime : _frameDelta;
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game time in seconds since the runtime started.</summary>
    public double TimeExact { get; private set; }
    public float Time => (float)TimeExact;

    /// <summary>Real time the host has stepped, unaffected by the time scale (ads overlay, fps display).</summary>
    public double UnscaledTime { get; private set; }

    public long FrameCount { get; private set; }
    public bool InFixedStep { get; internal set; }

    internal double FixedAccumulator;

    /// <summary>A delay as the scheduler counts it: negative and NaN delays mean "as soon as possible".</summary>
    internal static float SafeDelay(float seconds) => float.IsNaN(seconds) || seconds < 0f ? 0f : seconds;

    internal void BeginFrame(float realDelta)
    {
        // a host clock that hiccups (NaN, negative) must not poison game time for the rest of the run
        float clamped = float.IsNaN(realDelta) ? 0f : Math.Clamp(realDelta, 0f, MaxFrameTime);
        UnscaledDeltaTime = clamped;
        UnscaledTime += clamped;
        _frameDelta = Held ? 0f : clamped * _timeScale;
        TimeExact += _frameDelta;
        FixedAccumulator += _frameDelta;
        FrameCount++;
    }
}
