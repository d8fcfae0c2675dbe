namespace Torvan.Engine;

/// <summary>What a routine yields to pause. <c>yield return null</c> waits for the next frame.</summary>
public abstract class Wait
{
    /// <summary>Waits <paramref name="seconds"/> of game time, counted on the routine's own timeline.</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds);

    /// <summary>Resumes in the first routine phase in which <paramref name="condition"/> holds.</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    internal sealed class SecondsWait(float seconds) : Wait
    {
        public readonly float Duration = Math.Max(0f, seconds);
    }

    internal sealed class UntilWait(Func<bool> condition) : Wait
    {
        public readonly Func<bool> Condition = condition;
    }
}

/// <summary>A started routine; hand it to <see cref="Behaviour.StopRoutine"/> to end it early.</summary>
public sealed class Routine
{
    internal Routine(Behaviour owner) => Owner = owner;

    internal Behaviour Owner { get; }
    internal readonly Stack<System.Collections.IEnumerator> Frames = new();
    internal double WakeTime;
    internal double TimelineBase;
    internal long ReadyFrame;
    internal Func<bool>? Until;

    public bool IsRunning { get; internal set; } = true;
}
