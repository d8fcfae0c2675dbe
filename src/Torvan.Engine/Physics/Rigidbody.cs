using System.Numerics;
using Jitter2.Dynamics;

namespace Torvan.Engine;

/// <summary>
/// A body moved by physics (dynamic) or by the game (kinematic); its colliders are those of its object and
/// children. After each physics step a dynamic body's pose is written to its object's transform; placing the
/// object by its transform teleports the body. A kinematic body follows its transform in every step, pushing
/// dynamic bodies out of its way but passing through static ones.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private bool _freezeRotation;
    private Vector3 _centerOfMass;
    private float _linearDamping;
    private float _angularDamping = 0.05f;
    private float _friction = 0.2f;

    public float Mass                                      // kg
    {
        get => _mass;
        set { value = MathF.Max(value, 1e-3f); if (_mass == value) return; _mass = value; Changed(); }
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set { if (_isKinematic == value) return; _isKinematic = value; Changed(); }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Body is not null) Body.AffectedByGravity = value; }
    }

    /// <summary>Keeps the body upright: no rotation from contacts (characters). The game may still turn it by its transform.</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set { if (_freezeRotation == value) return; _freezeRotation = value; Changed(); }
    }

    /// <summary>Centre of mass in the object's local space; (0, 0, 0) is the object's origin.</summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass;
        set { if (_centerOfMass == value) return; _centerOfMass = value; Changed(); }
    }

    /// <summary>Loss of speed per second (1/s); 0 keeps the speed.</summary>
    public float LinearDamping
    {
        get => _linearDamping;
        set { _linearDamping = MathF.Max(0f, value); Changed(); }
    }

    /// <summary>Loss of turning speed per second (1/s).</summary>
    public float AngularDamping
    {
        get => _angularDamping;
        set { _angularDamping = MathF.Max(0f, value); Changed(); }
    }

    /// <summary>Friction of the body's contacts, 0 slides freely (characters along walls).</summary>
    public float Friction
    {
        get => _friction;
        set { _friction = MathF.Max(0f, value); if (Body is not null) Body.Friction = _friction; }
    }

    /// <summary>World velocity of the centre of mass (m/s). Setting it wakes the body.</summary>
    [NotSerialized]
    public Vector3 Velocity
    {
        get => Body is null ? _pendingVelocity : Body.Velocity.ToNumerics();
        set
        {
            _pendingVelocity = value;
            if (Body is not null && Body.MotionType == MotionType.Dynamic) Body.Velocity = value.ToJitter();
        }
    }

    /// <summary>World angular velocity (rad/s).</summary>
    [NotSerialized]
    public Vector3 AngularVelocity
    {
        get => Body is null ? _pendingAngularVelocity : Body.AngularVelocity.ToNumerics();
        set
        {
            _pendingAngularVelocity = value;
            if (Body is not null && Body.MotionType == MotionType.Dynamic) Body.AngularVelocity = value.ToJitter();
        }
    }

    /// <summary>World position of the centre of mass as of the last physics step.</summary>
    // a body that cannot turn may sit elsewhere in Jitter2 (see PhysicsWorld.BodyOrigin)
    public Vector3 WorldCenterOfMass => Body is null || AppliedCenterOfMass != _centerOfMass
        ? Transform.TransformPoint(_centerOfMass)
        : Body.Position.ToNumerics();

    /// <summary>True while the body rests and the solver skips it; contacts, forces and moves wake it.</summary>
    public bool IsSleeping => Body is not null && !Body.IsActive;

    /// <summary>Adds a force (N) at the centre of mass for the next physics step.</summary>
    public void AddForce(Vector3 force) => PendingForce += force;

    /// <summary>Adds a force (N) acting at a world point for the next physics step: it also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPosition)
    {
        PendingForce += force;
        PendingTorque += Vector3.Cross(worldPosition - WorldCenterOfMass, force);
    }

    /// <summary>Adds a torque (N·m, world axes) for the next physics step.</summary>
    public void AddTorque(Vector3 torque) => PendingTorque += torque;

    /// <summary>Takes a sleeping body back into the solver from the next physics step; it falls asleep again once it rests a while.</summary>
    public void WakeUp() => Body?.SetActivationState(true);

    #region Physics bookkeeping (owned by PhysicsWorld)

    internal int RegistrationId;
    internal bool Dirty;
    internal RigidBody? Body;
    // the Jitter2 body kept, parked, while the component is switched off: taken up again when it comes back
    internal RigidBody? KeptBody;
    internal readonly List<Collider> Colliders = new();
    internal readonly List<WheelCollider> Wheels = new();
    internal CharacterMotor? Motor;
    internal Vector3 PendingForce;
    internal Vector3 PendingTorque;
    internal Vector3 WrittenLocalPosition;
    internal Quaternion WrittenLocalRotation;
    // the transform's chain stamp as physics last wrote or took it over: equal means the game moved nothing since
    internal int SyncedStamp = -1;
    // the body's pose as last written to the transform: a body that rests awake is not written again
    internal Jitter2.LinearMath.JVector WrittenBodyPosition;
    internal Jitter2.LinearMath.JQuaternion WrittenBodyOrientation;
    internal Vector3 SyncedScale = Vector3.One;
    // where the Jitter2 body sits in the object's space: the centre of mass, or for a body that cannot turn the
    // centre of its one solid collider
    internal Vector3 AppliedCenterOfMass;
    internal bool AppliedKinematic;
    // the object was turned but the body kept its old heading (see PhysicsWorld.TurnLeavesShapesInPlace)
    internal bool HeadingKeptOut;
    private Vector3 _pendingVelocity;
    private Vector3 _pendingAngularVelocity;

    internal Vector3 PendingVelocity => _pendingVelocity;
    internal Vector3 PendingAngularVelocity => _pendingAngularVelocity;

    private void Changed()
    {
        if (RegistrationId != 0) SceneObject.Runtime?.Physics.MarkDirty(this);
    }

    #endregion

    protected internal override void OnEnable() => Runtime.Physics.Register(this);

    protected internal override void OnDisable() => Runtime.Physics.Unregister(this);

    protected internal override void OnDestroy() => Runtime.Physics.Forget(this);
}
