using System.Numerics;

namespace Torvan.Engine;

/// <summary>
/// A raycast wheel on the nearest <see cref="Rigidbody"/> above it: suspension, drive, brake and steering.
/// The object's position is the top of the suspension travel (the wheel's centre when fully compressed);
/// the wheel hangs along the object's −Y. Once per physics step a ray finds the ground (the later sub-steps meet the
/// plane it found); in each sub-step the spring holds the car's share of weight at <see cref="TargetPosition"/> and
/// pushes back harder the further it is pressed, and the tyre turns drive and brake torque into a push along the
/// ground and resists sliding sideways. A car asleep costs nothing until something wakes it.
/// </summary>
public sealed class WheelCollider : Component
{
    public float Radius { get; set; } = 0.35f;            // m
    public float WheelMass { get; set; } = 20f;           // kg
    public float SuspensionDistance { get; set; } = 0.3f; // m of travel
    public float Spring { get; set; } = 35000f;           // N/m
    public float Damper { get; set; } = 4500f;            // N·s/m
    /// <summary>Rest point of the suspension, 0 fully extended to 1 fully compressed.</summary>
    public float TargetPosition { get; set; } = 0.5f;
    /// <summary>Grip of the tyre: the largest ground push as a multiple of the load on the wheel.</summary>
    public float Grip { get; set; } = 1f;

    // changes of what a wheel is told smaller than these leave a car at rest as it is (a car's driver recomputes its
    // torques and steer from the car's own speed and place, and those drift by rounding while it stands)
    private const float TorqueTolerance = 0.5f;   // N·m
    private const float SteerTolerance = 0.01f;   // degrees

    private float _motorTorque;
    private float _brakeTorque;
    private float _steerAngle;
    // what the wheel was told when it last woke its car, to which a change is compared
    private float _wokeMotorTorque;
    private float _wokeBrakeTorque;
    private float _wokeSteerAngle;

    // a change wakes the car, or keeps it awake for as long as Jitter2 waits before a body at rest sleeps
    [NotSerialized]
    public float MotorTorque                               // N·m
    {
        get => _motorTorque;
        set { _motorTorque = value; if (MathF.Abs(value - _wokeMotorTorque) > TorqueTolerance) WakeCar(); }
    }

    [NotSerialized]
    public float BrakeTorque                               // N·m
    {
        get => _brakeTorque;
        set { _brakeTorque = value; if (MathF.Abs(value - _wokeBrakeTorque) > TorqueTolerance) WakeCar(); }
    }

    [NotSerialized]
    public float SteerAngle                                // degrees, positive towards +X
    {
        get => _steerAngle;
        set { _steerAngle = value; if (MathF.Abs(value - _wokeSteerAngle) > SteerTolerance) WakeCar(); }
    }

    [NotSerialized] public bool IsGrounded { get; internal set; }
    [NotSerialized] public float Rpm { get; internal set; }

    /// <summary>Load on the wheel from the suspension in the last sub-step (N).</summary>
    [NotSerialized] public float SuspensionForce { get; internal set; }

    /// <summary>The wheel's current distance below the top of its travel (m), 0 to <see cref="SuspensionDistance"/>.</summary>
    [NotSerialized] public float Extension { get; internal set; }

    /// <summary>Where the wheel touches the ground, valid while <see cref="IsGrounded"/>.</summary>
    [NotSerialized] public Vector3 ContactPoint { get; internal set; }

    /// <summary>The body the wheel pushes; null while the wheel has none above it.</summary>
    public Rigidbody? AttachedRigidbody => Attached;

    /// <summary>World pose of the wheel's visual: suspension travel, steering and spin.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        Quaternion r = Transform.Rotation;
        position = Transform.Position - Vector3.Transform(Vector3.UnitY, r) * Extension;
        rotation = Quaternion.Normalize(r * MathUtil.Euler(MathUtil.Wrap360(MathUtil.Deg(SpinAngle)), SteerAngle, 0f));
    }

    #region Physics bookkeeping (owned by PhysicsWorld)

    internal int RegistrationId;
    internal Rigidbody? Attached;
    // anchor and axes in the body's frame, worked out again only when the wheel moved on its body (or the body
    // changed its scale or centre of mass): the chain stamp, body, scale and centre they were worked out for
    internal Vector3 LocalAnchor;
    internal Quaternion LocalRotation = Quaternion.Identity;
    internal Vector3 LocalUp = Vector3.UnitY;
    internal int AnchorStamp = -1;
    internal Rigidbody? AnchorBody;
    internal Vector3 AnchorBodyScale;
    internal Vector3 AnchorCenterOfMass;
    internal float SpinAngle;        // rad
    // the tyre's heading in the car's frame for the steering angle it was worked out for (NaN: work it out)
    internal float HeadingSteer = float.NaN;
    internal Vector3 SteerHeading = Vector3.UnitZ;
    internal float AngularVelocity;  // rad/s
    // the ground the ray found in the first piece of the step, as a plane for the later pieces: the step it was cast
    // in, its point and normal, and whether it belongs to a body that moves (then each piece casts again)
    internal int GroundStep = -1;
    internal bool GroundFound;
    internal Vector3 GroundPoint;
    internal Vector3 GroundNormal;
    internal bool GroundMoves;

    private void WakeCar()
    {
        _wokeMotorTorque = _motorTorque;
        _wokeBrakeTorque = _brakeTorque;
        _wokeSteerAngle = _steerAngle;
        Attached?.WakeUp();
    }

    #endregion

    protected internal override void OnEnable()
    {
        Extension = SuspensionDistance;
        Runtime.Physics.Register(this);
    }

    protected internal override void OnDisable() => Runtime.Physics.Unregister(this);
}
