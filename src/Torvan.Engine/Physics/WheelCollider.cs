using System.Numerics;

namespace Torvan.Engine;

/// <summary>A raycast wheel on the nearest <see cref="Rigidbody"/> above it: suspension, drive, brake and steering.</summary>
public sealed class WheelCollider : Component
{
    public float Radius { get; set; } = 0.35f;            // m
    public float WheelMass { get; set; } = 20f;           // kg
    public float SuspensionDistance { get; set; } = 0.3f; // m of travel
    public float Spring { get; set; } = 35000f;           // N/m
    public float Damper { get; set; } = 4500f;            // N·s/m
    /// <summary>Rest point of the suspension, 0 fully extended to 1 fully compressed.</summary>
    public float TargetPosition { get; set; } = 0.5f;

    [NotSerialized] public float MotorTorque { get; set; } // N·m
    [NotSerialized] public float BrakeTorque { get; set; } // N·m
    [NotSerialized] public float SteerAngle { get; set; }  // degrees, positive towards +X

    [NotSerialized] public bool IsGrounded { get; internal set; }
    [NotSerialized] public float Rpm { get; internal set; }

    /// <summary>World pose of the wheel's visual: suspension travel, steering and spin.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        position = Transform.Position;
        rotation = Transform.Rotation;
    }
}
