namespace Torvan.Engine;

/// <summary>
/// A started routine; hand it to <see cref="Behaviour.StopRoutine"/> to end it early, or yield it from another
/// routine to wait until it has finished.
/// </summary>
public sealed class Routine
{
    internal Routine(Behaviour owner) => Owner = owner;

    internal Behaviour Owner { get; }
    internal readonly Stack<System.Collections.IEnumerator> Frames = new();
    internal double WakeTime;
    internal double TimelineBase;
    internal double SortKey;
    internal long ReadyFrame;
    internal Func<bool>? Until;
    internal Routine? Awaited;

    public bool IsRunning { get; internal set; } = true;
}
