using System.Numerics;

namespace Torvan.Engine;

/// <summary>
/// Walks a character (anyone on foot) that stops at buildings and slides along them: an upright,
/// frictionless dynamic capsule whose horizontal velocity is set to <see cref="Velocity"/> in every physics step,
/// while gravity and the ground keep its vertical velocity. Adds a <see cref="Rigidbody"/> and a
/// <see cref="CapsuleCollider"/> to its object when the scene gave none. Turn the character by its transform.
/// </summary>
public sealed class CharacterMotor : Component
{
    internal const float GroundProbe = 0.1f;    // m below the capsule's bottom that still counts as standing

    /// <summary>Wanted horizontal velocity (m/s, world axes; Y is ignored), applied in every physics step until changed.</summary>
    [NotSerialized] public Vector3 Velocity { get; set; }

    /// <summary>Highest kerb or stair (m) the character walks up onto; higher things stop it like walls.</summary>
    public float StepOffset { get; set; } = 0.3f;

    /// <summary>True when ground was found just below the capsule after the last physics step.</summary>
    [NotSerialized] public bool IsGrounded { get; internal set; }

    /// <summary>The body's actual velocity after the last physics step, vertical part included.</summary>
    public Vector3 ActualVelocity => Body?.Velocity ?? Vector3.Zero;

    /// <summary>
    /// What is left of the shoves given by <see cref="Push"/> (m/s, horizontal): added to <see cref="Velocity"/> in every
    /// physics step and fading at <see cref="PushDamping"/>, so a blow moves a character whose walk is set every frame.
    /// </summary>
    [NotSerialized] public Vector3 PushVelocity { get; private set; }

    /// <summary>How fast a shove fades (1/s): the share of its speed lost per second, as exponential decay.</summary>
    public float PushDamping { get; set; } = 8f;

    public Rigidbody? Body { get; private set; }
    public CapsuleCollider? Capsule { get; private set; }

    // lifted onto a step in the last physics step: the lift ends in the next
    internal bool SteppingUp;
    // the horizontal velocity (x, z) the last physics step began with
    internal Vector2 GivenVelocity;
    // where the body was and how the scenery stood when the ground was last probed
    internal Jitter2.LinearMath.JVector ProbedAt;
    internal int ProbedVersion = -1;
    // held up by the static city in the last piece, judged from the contacts (see PhysicsWorld.UpdateGrounded)
    internal bool HeldUp;
    internal float BottomAboveBody;
    internal float FlatEnough;

    /// <summary>Walks at <paramref name="horizontalVelocity"/> (m/s) from the next physics step on.</summary>
    public void Move(Vector3 horizontalVelocity) => Velocity = horizontalVelocity;

    public void Stop() => Velocity = Vector3.Zero;

    /// <summary>
    /// Shoves the character by <paramref name="velocityChange"/> (m/s, Y ignored) on top of its walk, from the next
    /// physics step on; the shove fades by itself. Shoves add up.
    /// </summary>
    public void Push(Vector3 velocityChange) => PushVelocity += new Vector3(velocityChange.X, 0f, velocityChange.Z);

    /// <summary>The horizontal velocity for one physics step of <paramref name="dt"/>: the walk plus the shove, which then fades.</summary>
    internal Vector3 StepVelocity(float dt)
    {
        Vector3 push = PushVelocity;
        if (push == Vector3.Zero) return Velocity;
        // the shove's mean over the step, so that it carries the body speed / damping metres at any step length
        float k = MathF.Max(PushDamping, 1e-3f) * dt;
        float fade = MathF.Exp(-k);
        Vector3 mean = push * ((1f - fade) / k);
        // below a centimetre per second the shove is over
        PushVelocity = push.LengthSquared() < 1e-4f ? Vector3.Zero : push * fade;
        return Velocity + mean;
    }

    protected internal override void Awake()
    {
        Capsule = SceneObject.GetComponent<CapsuleCollider>() ?? AddDefaultCapsule();
        Body = SceneObject.GetComponent<Rigidbody>() ?? SceneObject.AddComponent<Rigidbody>();
        Body.FreezeRotation = true;
        Body.Friction = 0f;
    }

    private CapsuleCollider AddDefaultCapsule()
    {
        // a person-sized capsule standing on the object's origin
        var capsule = SceneObject.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.35f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        return capsule;
    }

    protected internal override void OnEnable() => Runtime.Physics.Register(this);

    protected internal override void OnDisable() => Runtime.Physics.Unregister(this);

    /// <summary>Centre of the capsule's lower cap sphere in world space, and its radius.</summary>
    internal void CapsuleBottom(out Vector3 sphereCentre, out float radius)
    {
        if (Capsule is null || Capsule.IsDestroyed)
        {
            radius = 0.1f;
            sphereCentre = Transform.Position + Vector3.UnitY * radius;
            return;
        }
        Vector3 scale = Vector3.Abs(Transform.LossyScale);
        radius = Capsule.Radius * MathF.Max(scale.X, scale.Z);
        float half = MathF.Max(Capsule.Height * scale.Y * 0.5f, radius);
        sphereCentre = Transform.TransformPoint(Capsule.Center) - Transform.Up * (half - radius);
    }
}
