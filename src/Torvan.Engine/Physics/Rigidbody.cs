using System.Numerics;

namespace Torvan.Engine;

/// <summary>A body moved by physics (dynamic) or by the game (kinematic); its colliders are those of its object and children.</summary>
public sealed class Rigidbody : Component
{
    public float Mass { get; set; } = 1f;                 // kg
    public bool IsKinematic { get; set; }
    public bool UseGravity { get; set; } = true;
    /// <summary>Keeps the body upright: no rotation from contacts (characters).</summary>
    public bool FreezeRotation { get; set; }
    /// <summary>Centre of mass in the object's local space.</summary>
    public Vector3 CenterOfMass { get; set; }
    public float LinearDamping { get; set; }
    public float AngularDamping { get; set; } = 0.05f;

    [NotSerialized] public Vector3 Velocity { get; set; }
    [NotSerialized] public Vector3 AngularVelocity { get; set; }

    public void AddForce(Vector3 force) { }
    public void AddForceAtPosition(Vector3 force, Vector3 worldPosition) { }
}
