namespace Torvan.Engine;

/// <summary>Thrown out of the frame when a behaviour fails and the host asked for faults to surface.</summary>
public sealed class BehaviourException(string message, Exception inner) : Exception(message, inner);
