using System.Numerics;

namespace Torvan.Engine;

/// <summary>Moves its object along navigation-mesh paths towards <see cref="Destination"/>.</summary>
public sealed class NavMeshAgent : Component
{
    public float Speed { get; set; } = 3.5f;          // m/s
    public float Acceleration { get; set; } = 8f;     // m/s²
    public float AngularSpeed { get; set; } = 360f;   // degrees/s
    public float StoppingDistance { get; set; }       // m
    public float Radius { get; set; } = 0.4f;         // m

    [NotSerialized] public bool IsStopped { get; set; }
    [NotSerialized] public Vector3 Destination { get => _destination; set => SetDestination(value); }
    /// <summary>Length of the path still to walk (not the straight line).</summary>
    [NotSerialized] public float RemainingDistance { get; internal set; } = float.PositiveInfinity;
    [NotSerialized] public bool HasPath { get; internal set; }
    [NotSerialized] public Vector3 Velocity { get; internal set; }

    private Vector3 _destination;

    public bool SetDestination(Vector3 target) { _destination = target; return false; }
    public void ResetPath() { HasPath = false; }
    public void Warp(Vector3 position) => Transform.Position = position;
}
