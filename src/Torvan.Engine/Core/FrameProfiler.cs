namespace Torvan.Engine;

/// <summary>The parts of a frame a profiler can tell apart.</summary>
public enum FramePhase
{
    /// <summary>Every fixed step's physics: motors, wheels, Jitter2, write-back, grounding, trigger entries.</summary>
    Physics,
    /// <summary>The game's own code: starts, fixed updates, updates, late updates, invokes and routines.</summary>
    Behaviours,
    /// <summary>Path planning and agents walking their paths (planning is counted here even when a behaviour asks).</summary>
    Navigation,
    /// <summary>Animators advancing their states and posing bodies, particle effects moving their particles.</summary>
    Animation,
    /// <summary>Clicks and presses of the UI, turned into button operations (those run inside this phase).</summary>
    Ui,
    Audio,
    /// <summary>Destructions, a scene load and saved state at the end of the frame.</summary>
    EndOfFrame,
}

/// <summary>
/// Told when each phase of a frame begins and ends; set on <see cref="Runtime.Profiler"/> by a measuring host
/// (the bench). Phases nest: navigation asked for by a behaviour begins and ends inside that behaviour's phase.
/// Without a profiler the frame loop takes its ordinary path and pays one null check per phase.
/// </summary>
public interface IFrameProfiler
{
    void Begin(FramePhase phase);
    void End(FramePhase phase);
}
