using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Torvan.Engine;

namespace Torvan.Desktop;

/// <summary>
/// The yardstick of the engine's physics: a plain Jitter2 world holding the same bodies as the game's at the
/// start of a measured window — every enabled collider as a shape of the same size and pose (plain primitives
/// where a hand-written program would use them), one static body per static collider, the same mass, damping,
/// friction, locked rotation, velocity and sleep — stepped with the same
/// pieces per fixed step and solver mode, each character given the velocity its motor had in that step of the
/// game. Nothing of the engine runs: no transforms, grounding, kerbs, wheels or trigger entries.
/// </summary>
internal sealed class RawPhysics : IDisposable
{
    private const int PiecesPerStep = 2;          // as the engine: 0.02 s in two pieces
    private const float MinimumExtent = 1e-3f;    // m

    private readonly World _world;
    private readonly RigidBody[] _walkers;

    /// <summary>Builds the mirror of <paramref name="runtime"/>'s bodies; <paramref name="motors"/> give the order of the recorded velocities.</summary>
    public RawPhysics(Runtime runtime, IReadOnlyList<CharacterMotor> motors)
    {
        _world = new World { Gravity = runtime.Physics.Gravity, BroadPhaseFilter = new TriggerFilter() };
        if (runtime.Options.DeterministicPhysics) _world.SolveMode = SolveMode.Deterministic;
        var bodies = new Dictionary<Rigidbody, RigidBody>();
        float h = GameClock.FixedDeltaTime / PiecesPerStep;

        // a body of one collider is placed at the collider's centre and takes its plain shape when it cannot turn
        // (characters), as a program written straight against Jitter2 would; other bodies keep their pose and offsets
        List<Collider> colliders = runtime.FindAllActive<Collider>();
        colliders.RemoveAll(static c => !c.Enabled);
        var shapesOf = new Dictionary<Rigidbody, int>();
        foreach (Collider c in colliders)
            if (c.AttachedRigidbody is { } rb) shapesOf[rb] = shapesOf.GetValueOrDefault(rb) + 1;

        foreach (Rigidbody rb in runtime.FindAllActive<Rigidbody>())
        {
            if (!rb.Enabled) continue;
            RigidBody body = _world.CreateRigidBody();
            body.Position = rb.WorldCenterOfMass;
            body.Orientation = rb.Transform.Rotation;
            bodies[rb] = body;
        }
        foreach (Collider c in colliders)
        {
            Transform t = c.Transform;
            Vector3 scale = t.LossyScale;
            Vector3 centre = t.Position + Vector3.Transform(c.Center * scale, t.Rotation);
            RigidBodyShape primitive = Primitive(c, scale);
            if (c.AttachedRigidbody is { } rb && bodies.TryGetValue(rb, out RigidBody? body))
            {
                if (shapesOf[rb] == 1 && rb.FreezeRotation && !c.IsTrigger)
                {
                    body.Position = centre;
                    body.Orientation = t.Rotation;
                    body.AddShape(primitive, MassInertiaUpdateMode.Preserve);
                    continue;
                }
                Quaternion inverse = Quaternion.Inverse(body.Orientation);
                Vector3 offset = Vector3.Transform(centre - (Vector3)body.Position, inverse);
                Quaternion turn = inverse * t.Rotation;
                body.AddShape(new TriggerAware(primitive, offset, JMatrix.CreateFromQuaternion(turn), c.IsTrigger), MassInertiaUpdateMode.Preserve);
            }
            else
            {
                RigidBody fixedBody = _world.CreateRigidBody();
                fixedBody.AddShape(c.IsTrigger ? new TriggerAware(primitive, JVector.Zero, JMatrix.Identity, true) : primitive, MassInertiaUpdateMode.Preserve);
                fixedBody.MotionType = MotionType.Static;
                fixedBody.Position = centre;
                fixedBody.Orientation = t.Rotation;
            }
        }
        foreach ((Rigidbody rb, RigidBody body) in bodies)
        {
            if (body.Shapes.Count > 0) body.SetMassInertia(rb.Mass);
            body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            body.AffectedByGravity = rb.UseGravity;
            body.AllowedMotion = rb.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
            body.Friction = rb.Friction;
            body.Damping = (PerPiece(rb.LinearDamping, h), PerPiece(rb.AngularDamping, h));
            body.Velocity = rb.Velocity;
            body.AngularVelocity = rb.AngularVelocity;
            if (rb.IsSleeping) body.SetActivationState(false);
        }

        _walkers = new RigidBody[motors.Count];
        for (int i = 0; i < motors.Count; i++)
            _walkers[i] = motors[i].Body is { } rb && bodies.TryGetValue(rb, out RigidBody? body) ? body : _world.NullBody;
    }

    /// <summary>
    /// Runs one fixed step and returns its milliseconds; <paramref name="velocities"/> holds the wanted horizontal
    /// velocity (x, z) of every character in that step of the game, set as the engine's motors set it.
    /// </summary>
    public double Step(ReadOnlySpan<float> velocities)
    {
        float h = GameClock.FixedDeltaTime / PiecesPerStep;
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < _walkers.Length; i++)
        {
            RigidBody body = _walkers[i];
            float x = velocities[2 * i], z = velocities[2 * i + 1];
            JVector v = body.Velocity;
            if (body.MotionType != MotionType.Dynamic || (x == 0f && z == 0f && v.X == 0f && v.Z == 0f)) continue;
            body.Velocity = new JVector(x, v.Y, z);
        }
        for (int p = 0; p < PiecesPerStep; p++) _world.Step(h, multiThread: false);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static RigidBodyShape Primitive(Collider c, Vector3 lossyScale)
    {
        Vector3 s = Vector3.Abs(lossyScale);
        switch (c)
        {
            case BoxCollider box:
                return new BoxShape(Positive(box.Size.X * s.X), Positive(box.Size.Y * s.Y), Positive(box.Size.Z * s.Z));
            case SphereCollider sphere:
                return new SphereShape(Positive(sphere.Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z))));
            case CapsuleCollider capsule:
                float radius = Positive(capsule.Radius * MathF.Max(s.X, s.Z));
                return new CapsuleShape(radius, MathF.Max(0f, capsule.Height * s.Y - 2f * radius));
            default:
                throw new NotSupportedException($"The bench cannot mirror a {c.GetType().Name}.");
        }
    }

    private static float Positive(float v) => MathF.Max(MathF.Abs(v), MinimumExtent);

    private static float PerPiece(float rate, float h) => Math.Clamp(rate * h / (1f + rate * h), 0f, 1f);

    public void Dispose() => _world.Dispose();

    private sealed class TriggerAware(RigidBodyShape shape, JVector translation, JMatrix rotation, bool isTrigger)
        : TransformedShape(shape, translation, rotation)
    {
        public readonly bool IsTrigger = isTrigger;
    }

    // triggers sit in the tree but never push: the same filter as the engine's
    private sealed class TriggerFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            !(proxyA is TriggerAware { IsTrigger: true } || proxyB is TriggerAware { IsTrigger: true });
    }
}
