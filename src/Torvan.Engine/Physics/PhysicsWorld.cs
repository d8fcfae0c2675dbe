using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Torvan.Engine;

/// <summary>
/// The physics of a runtime: bodies, colliders, raycasts and trigger entries, stepped in the fixed step.
/// Large because it owns every hand-over between scene objects and Jitter2; partial files hold the queries,
/// the trigger entries and the wheels. Registration follows the components' enable and disable at once; shapes
/// and bodies are (re)built lazily, before the next step or query. Nothing here allocates per step.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>Longest piece Jitter2 is advanced by (s): each 0.02 s fixed step runs in pieces no longer than this.</summary>
    public const float MaxSubstep = 1f / 60f;
    // a kinematic body asked to move farther than this in one step jumps there instead of sweeping through everything
    private const float TeleportDistance = 10f;             // m
    // child colliders that moved less than this relative to their body keep their shape where it is
    private const float ChildPoseTolerance = 1e-5f;         // m
    private const int SubstepsPerFixedStep = 2;             // 0.02 s in pieces of 0.01 s, within Jitter2's 1/60 s
    // cosine of the largest tilt that still counts as standing upright for a turn kept out of Jitter2 (about 0.1°)
    private const float UprightCosine = 0.999998f;

    private readonly Runtime _runtime;
    private World? _world;
    private Vector3 _gravity = new(0f, -9.81f, 0f);

    private readonly List<Collider> _colliders = new();
    // the colliders with a shape that a move of their own transform can move: static ones and those below their body
    // (a collider on its body's own object moves with the body)
    private readonly List<Collider> _followed = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<WheelCollider> _wheels = new();
    private readonly List<CharacterMotor> _motors = new();
    private readonly List<Collider> _dirtyColliders = new();
    private readonly List<Rigidbody> _dirtyBodies = new();
    private readonly List<Rigidbody> _massDirty = new();
    private readonly List<Collider> _colliderScratch = new();
    private bool _wheelsDirty;
    private int _nextRegistrationId;
    // changes whenever a shape comes, goes or is moved by the game: a character at rest probes the ground again only then
    private int _sceneryVersion;
    // steps taken: what a wheel found with its ray holds for the step it was cast in
    private int _stepCount;
    private readonly World.WorldStep _frictionlessCharacters;

    internal PhysicsWorld(Runtime runtime)
    {
        _runtime = runtime;
        _rayPre = RayPreFilter;
        _rayPost = RayPostFilter;
        _sweepPre = SweepPreFilter;
        _frictionlessCharacters = MakeCharacterContactsFrictionless;
    }

    /// <summary>Acceleration of every body that uses gravity (m/s²).</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set { _gravity = value; if (_world is not null) _world.Gravity = value.ToJitter(); }
    }

    /// <summary>Colliders taking part in physics now (enabled, on active objects).</summary>
    public int ColliderCount => _colliders.Count;

    public int RigidbodyCount => _bodies.Count;

    /// <summary>Bodies the solver moves now: dynamic or kinematic and not asleep (a diagnostic for the bench).</summary>
    public int AwakeBodyCount
    {
        get
        {
            int awake = 0;
            foreach (Rigidbody rb in _bodies)
                if (rb.Body is { IsActive: true }) awake++;
            return awake;
        }
    }

    #region Registration

    internal void Register(Collider c)
    {
        c.RegistrationId = ++_nextRegistrationId;
        c.EverMoved = false;
        _colliders.Add(c);
        MarkDirty(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.RegistrationId == 0) return;
        DetachShape(c);
        _colliders.Remove(c);
        _triggers.Remove(c);
        if (c.Dirty) { c.Dirty = false; _dirtyColliders.Remove(c); }
        c.RegistrationId = 0;
    }

    internal void Register(Rigidbody rb)
    {
        rb.RegistrationId = ++_nextRegistrationId;
        _bodies.Add(rb);
        MarkDirty(rb);
        // colliders below it may have belonged to an outer body or been static until now
        rb.SceneObject.GetComponentsInChildren(_colliderScratch);
        foreach (Collider c in _colliderScratch)
            if (c.RegistrationId != 0) MarkDirty(c);
        _colliderScratch.Clear();
        _wheelsDirty = true;
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.RegistrationId == 0) return;
        for (int i = rb.Colliders.Count - 1; i >= 0; i--)
        {
            Collider c = rb.Colliders[i];
            DetachShape(c);
            if (c.RegistrationId != 0) MarkDirty(c);
        }
        rb.Colliders.Clear();
        rb.Wheels.Clear();
        if (rb.Body is { } body) Park(rb, body);
        rb.Body = null;
        // a body that comes back (a re-activated car, a respawned character) starts at rest
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        rb.PendingForce = rb.PendingTorque = Vector3.Zero;
        _bodies.Remove(rb);
        _massDirty.Remove(rb);
        if (rb.Dirty) { rb.Dirty = false; _dirtyBodies.Remove(rb); }
        rb.RegistrationId = 0;
        _wheelsDirty = true;
    }

    /// <summary>A destroyed collider's kept shape and static body leave Jitter2 for good.</summary>
    internal void Forget(Collider c)
    {
        Unregister(c);
        c.KeptShape = null;
        if (c.KeptStaticBody is { } body && _world is not null) _world.Remove(body);
        c.KeptStaticBody = null;
    }

    /// <summary>A destroyed body's kept Jitter2 body leaves the world for good.</summary>
    internal void Forget(Rigidbody rb)
    {
        Unregister(rb);
        if (rb.KeptBody is { } body && _world is not null) _world.Remove(body);
        rb.KeptBody = null;
    }

    /// <summary>
    /// Keeps a switched-off body's Jitter2 body for when it comes back (a pooled car taken out again): without its
    /// shapes (kept by their colliders) and static, it meets nothing, never wakes and costs the step nothing.
    /// </summary>
    private static void Park(Rigidbody rb, RigidBody body)
    {
        body.MotionType = MotionType.Static;
        rb.KeptBody = body;
    }

    internal void Register(WheelCollider w)
    {
        w.RegistrationId = ++_nextRegistrationId;
        _wheels.Add(w);
        _wheelsDirty = true;
    }

    internal void Unregister(WheelCollider w)
    {
        if (w.RegistrationId == 0) return;
        _wheels.Remove(w);
        w.Attached?.Wheels.Remove(w);
        w.Attached = null;
        w.IsGrounded = false;
        // a wheel that comes back starts at rest, as its body does
        w.AngularVelocity = 0f;
        w.GroundStep = -1;
        w.RegistrationId = 0;
        _wheelsDirty = true;
    }

    internal void Register(CharacterMotor m)
    {
        m.ProbedVersion = -1;
        m.GivenVelocity = Vector2.Zero;
        _motors.Add(m);
    }

    internal void Unregister(CharacterMotor m)
    {
        _motors.Remove(m);
        m.IsGrounded = false;
    }

    internal void MarkDirty(Collider c)
    {
        if (c.Dirty || c.RegistrationId == 0) return;
        c.Dirty = true;
        _dirtyColliders.Add(c);
    }

    internal void MarkDirty(Rigidbody rb)
    {
        if (rb.Dirty || rb.RegistrationId == 0) return;
        rb.Dirty = true;
        _dirtyBodies.Add(rb);
    }

    private void MarkMassDirty(Rigidbody rb)
    {
        if (!_massDirty.Contains(rb)) _massDirty.Add(rb);
    }

    #endregion

    #region Building bodies and shapes

    private World EnsureWorld()
    {
        if (_world is not null) return _world;
        _world = new World
        {
            BroadPhaseFilter = new TriggerPairFilter(),
            Gravity = _gravity.ToJitter(),
        };
        if (_runtime.Options.DeterministicPhysics) _world.SolveMode = SolveMode.Deterministic;
        _world.PreSubStep += _frictionlessCharacters;
        JitterRoom.MakeRoom(_world);
        return _world;
    }

    /// <summary>Builds the bodies and shapes of what registered since the last step, now: a pool making its copies ahead.</summary>
    internal void BuildPending() => Flush();

    /// <summary>Brings Jitter2 up to date with registrations and changed settings. Runs before every step and query.</summary>
    private void Flush()
    {
        if (_dirtyBodies.Count == 0 && _dirtyColliders.Count == 0 && _massDirty.Count == 0 && !_wheelsDirty) return;
        World world = EnsureWorld();

        // bodies first, so that colliders find them; by index, as configuring may mark colliders dirty
        for (int i = 0; i < _dirtyBodies.Count; i++)
        {
            Rigidbody rb = _dirtyBodies[i];
            rb.Dirty = false;
            if (rb.RegistrationId == 0) continue;
            if (rb.Body is null) CreateBody(world, rb);
            ConfigureBody(rb);
        }
        _dirtyBodies.Clear();

        BuildDirtyShapes(world);
        // a body whose colliders changed may sit elsewhere now (see BodyOrigin): its shapes are placed again
        bool moved = false;
        for (int i = 0; i < _massDirty.Count; i++)
        {
            Rigidbody rb = _massDirty[i];
            if (rb.Body is null) continue;
            Vector3 origin = BodyOrigin(rb);
            if (origin == rb.AppliedCenterOfMass) continue;
            MoveOrigin(rb, origin);
            moved = true;
        }
        if (moved) BuildDirtyShapes(world);

        foreach (Rigidbody rb in _massDirty)
            if (rb.Body is not null) UpdateMass(rb);
        _massDirty.Clear();

        if (_wheelsDirty) AttachWheels();
    }

    private void BuildDirtyShapes(World world)
    {
        for (int i = 0; i < _dirtyColliders.Count; i++)
        {
            Collider c = _dirtyColliders[i];
            c.Dirty = false;
            if (c.RegistrationId == 0) continue;
            BuildShape(world, c);
        }
        _dirtyColliders.Clear();
    }

    private void CreateBody(World world, Rigidbody rb)
    {
        RigidBody body = TakeKeptBody(rb) ?? world.CreateRigidBody();
        JitterRoom.MakeRoom(body);
        body.Tag = rb;
        rb.Body = body;
        Transform t = rb.Transform;
        rb.SyncedScale = t.LossyScale;
        rb.AppliedCenterOfMass = rb.CenterOfMass;
        body.Position = BodyCentre(rb, t.Position, t.Rotation).ToJitter();
        body.Orientation = t.Rotation.ToJitter();
        rb.HeadingKeptOut = false;
        rb.WrittenLocalPosition = t.LocalPosition;
        rb.WrittenLocalRotation = t.LocalRotation;
        rb.AppliedKinematic = rb.IsKinematic;
        if (rb.IsKinematic)
        {
            body.MotionType = MotionType.Kinematic;
        }
        else
        {
            body.MotionType = MotionType.Dynamic;
            // a velocity the game set before the body existed
            body.Velocity = rb.PendingVelocity.ToJitter();
            body.AngularVelocity = rb.PendingAngularVelocity.ToJitter();
        }
        MarkMassDirty(rb);
    }

    // the body parked when this one was switched off (see Park); CreateBody sets its motion again
    private static RigidBody? TakeKeptBody(Rigidbody rb)
    {
        RigidBody? body = rb.KeptBody;
        rb.KeptBody = null;
        return body;
    }

    private void ConfigureBody(Rigidbody rb)
    {
        RigidBody body = rb.Body!;
        if (rb.AppliedKinematic != rb.IsKinematic)
        {
            rb.AppliedKinematic = rb.IsKinematic;
            // a body let go keeps the velocity it was moved with
            body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            if (rb.IsKinematic)
            {
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
            // from now on the transform is compared with what it is now, not with an older write
            rb.WrittenLocalPosition = rb.Transform.LocalPosition;
            rb.WrittenLocalRotation = rb.Transform.LocalRotation;
        }
        // a body that may turn by contacts again starts from its object's heading
        SyncOrientation(rb);
        body.AffectedByGravity = rb.UseGravity;
        body.AllowedMotion = rb.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
        body.Friction = rb.Friction;
        float h = GameClock.FixedDeltaTime / SubstepsPerFixedStep;
        body.Damping = (DampingPerPiece(rb.LinearDamping, h), DampingPerPiece(rb.AngularDamping, h));

        Vector3 origin = BodyOrigin(rb);
        if (rb.AppliedCenterOfMass != origin) MoveOrigin(rb, origin);
        MarkMassDirty(rb);
    }

    /// <summary>
    /// Where the Jitter2 body sits in its object's space: the centre of mass, except for a body that cannot turn with
    /// one solid collider on its own object (a character's capsule), which sits at that collider's centre. Where the
    /// mass of a body that never turns lies changes nothing of its motion, and its shape is then the bare primitive.
    /// </summary>
    private static Vector3 BodyOrigin(Rigidbody rb)
    {
        if (!rb.FreezeRotation) return rb.CenterOfMass;
        Collider? solid = null;
        foreach (Collider c in rb.Colliders)
        {
            if (c.IsTrigger) continue;
            if (solid is not null || c.Transform != rb.Transform) return rb.CenterOfMass;
            solid = c;
        }
        return solid?.Center ?? rb.CenterOfMass;
    }

    private void MoveOrigin(Rigidbody rb, Vector3 origin)
    {
        rb.AppliedCenterOfMass = origin;
        Transform t = rb.Transform;
        rb.Body!.Position = BodyCentre(rb, t.Position, t.Rotation).ToJitter();
        foreach (Collider c in rb.Colliders) MarkDirty(c);
    }

    // the engine's damping is a rate per second; Jitter2's is the share of speed lost per piece
    private static float DampingPerPiece(float rate, float h) => Math.Clamp(rate * h / (1f + rate * h), 0f, 1f);

    private static Vector3 BodyCentre(Rigidbody rb, Vector3 position, Quaternion rotation) =>
        position + Vector3.Transform(rb.AppliedCenterOfMass * rb.SyncedScale, rotation);

    /// <summary>Nearest registered body on the object or an ancestor; null makes a collider static.</summary>
    private static Rigidbody? FindBody(SceneObject obj)
    {
        for (Transform? t = obj.Transform; t is not null; t = t.Parent)
        {
            IReadOnlyList<Component> components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Rigidbody { RegistrationId: not 0, Body: not null } rb) return rb;
        }
        return null;
    }

    private void BuildShape(World world, Collider c)
    {
        Rigidbody? target = FindBody(c.SceneObject);
        DetachShape(c);
        _sceneryVersion++;

        if (target is not null)
        {
            // shapes are placed in the frame of the body's object: the body must face the way the object does
            SyncOrientation(target);
            RelativePose(c.Transform, target, c.Center, out Vector3 offset, out Quaternion rotation, out Vector3 scale);
            // a collider on a body is not static any more: a static body kept from before leaves
            if (c.KeptStaticBody is { } unused) { world.Remove(unused); c.KeptStaticBody = null; }
            bool bare = IsBare(c, offset, rotation);
            RigidBodyShape? kept = TakeKeptShape(c, scale, bare);
            if (kept is ColliderShape placed)
            {
                placed.Translation = offset.ToJitter();
                placed.Transformation = rotation.ToJitterMatrix();
            }
            c.Shape = kept ?? (bare
                ? c.CreateBare(scale)
                : new ColliderShape(c, c.CreatePrimitive(scale), offset.ToJitter(), rotation.ToJitterMatrix(), c.IsTrigger));
            target.Body!.AddShape(c.Shape, MassInertiaUpdateMode.Preserve);
            c.Attached = target;
            target.Colliders.Add(c);
            if (!ColliderShapes.IsTrigger(c.Shape)) _bodyShapes.Add(new ShapeGrid.Entry { Shape = c.Shape, Collider = c });
            MarkMassDirty(target);
            c.SyncedPosition = offset;
            c.SyncedRotation = rotation;
            c.SyncedScale = scale;
            c.SyncedChainStamp = c.Transform.ChainStamp(target.Transform);
            c.SyncedBodyScale = target.Transform.LossyScale;
            if (c.Transform != target.Transform) _followed.Add(c);
        }
        else
        {
            Transform t = c.Transform;
            Vector3 position = t.Position;
            Quaternion rotation = t.Rotation;
            Vector3 scale = t.LossyScale;
            RigidBody body = c.KeptStaticBody ?? world.CreateRigidBody();
            c.KeptStaticBody = null;
            RigidBodyShape? kept = TakeKeptShape(c, scale, bare: !c.IsTrigger);
            if (kept is ColliderShape placed)
            {
                placed.Translation = JVector.Zero;
                placed.Transformation = JMatrix.Identity;
            }
            c.Shape = kept ?? (c.IsTrigger
                ? new ColliderShape(c, c.CreatePrimitive(scale), JVector.Zero, JMatrix.Identity, isTrigger: true)
                : c.CreateBare(scale));
            body.AddShape(c.Shape, MassInertiaUpdateMode.Preserve);
            body.MotionType = MotionType.Static;
            body.Position = (position + Vector3.Transform(c.Center * scale, rotation)).ToJitter();
            body.Orientation = rotation.ToJitter();
            body.Tag = c;
            c.StaticBody = body;
            c.SyncedPosition = position;
            c.SyncedRotation = rotation;
            c.SyncedScale = scale;
            c.SyncedPoseVersion = t.PoseVersion;
            _followed.Add(c);
            _staticShapesVersion++;
        }

        bool listed = _triggers.Contains(c);
        if (c.IsTrigger && !listed) _triggers.Add(c);
        else if (!c.IsTrigger && listed) _triggers.Remove(c);
    }

    // a solid collider at its body's centre, turned as the body is, needs no placing in the body's frame
    private static bool IsBare(Collider c, Vector3 offset, Quaternion rotation) =>
        !c.IsTrigger && offset == Vector3.Zero && rotation == Quaternion.Identity;

    /// <summary>
    /// The shape this collider had before, if it still fits (same size at this scale, placed or bare, trigger or
    /// solid): a collider switched off and on again, or rebuilt for a new place on its body, keeps its shape.
    /// </summary>
    private static RigidBodyShape? TakeKeptShape(Collider c, Vector3 scale, bool bare)
    {
        RigidBodyShape? kept = c.KeptShape;
        c.KeptShape = null;
        return kept switch
        {
            ColliderShape placed when !bare && placed.IsTrigger == c.IsTrigger && c.Fits(placed.OriginalShape, scale) => placed,
            not null and not ColliderShape when bare && c.Fits(kept, scale) => kept,
            _ => null,
        };
    }

    // the shape, and a static collider's body, are kept on the collider for when it is built again
    private void DetachShape(Collider c)
    {
        if (c.Shape is null) return;
        _sceneryVersion++;
        _followed.Remove(c);
        if (c.Attached is { } rb)
        {
            rb.Body?.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
            rb.Colliders.Remove(c);
            if (!ColliderShapes.IsTrigger(c.Shape)) ForgetBodyShape(c.Shape);
            if (rb.RegistrationId != 0) MarkMassDirty(rb);
        }
        else if (c.StaticBody is { } body)
        {
            _staticShapesVersion++;
            body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
            c.KeptStaticBody = body;
        }
        c.KeptShape = c.Shape;
        c.Shape = null;
        c.StaticBody = null;
        c.Attached = null;
    }

    /// <summary>Mass from the body's setting, inertia from its solid shapes (triggers weigh nothing).</summary>
    private static void UpdateMass(Rigidbody rb)
    {
        JSymmetricMatrix sum = JSymmetricMatrix.Zero;
        float volume = 0f;
        foreach (Collider c in rb.Colliders)
        {
            if (c.Shape is not { } shape || c.IsTrigger) continue;
            shape.CalculateMassInertia(out JSymmetricMatrix inertia, out _, out float mass);
            sum += inertia;
            volume += mass;
        }
        // a body of triggers only (a projectile) still needs a sensible inertia to integrate
        JSymmetricMatrix scaled = volume > 1e-9f ? sum * (rb.Mass / volume) : JSymmetricMatrix.Identity * (0.1f * rb.Mass);
        try
        {
            rb.Body!.SetMassInertia(in scaled, rb.Mass);
        }
        catch (InvalidOperationException)
        {
            JSymmetricMatrix fallback = JSymmetricMatrix.Identity * (0.1f * rb.Mass);
            rb.Body!.SetMassInertia(in fallback, rb.Mass);
        }
    }

    private void AttachWheels()
    {
        _wheelsDirty = false;
        foreach (Rigidbody rb in _bodies) rb.Wheels.Clear();
        foreach (WheelCollider w in _wheels)
        {
            w.Attached = FindBody(w.SceneObject);
            w.Attached?.Wheels.Add(w);
        }
    }

    /// <summary>
    /// Where a point given in <paramref name="t"/>'s local space lies in the frame of <paramref name="rb"/>'s body
    /// (origin at the centre of mass, axes of the body's object), with the object's rotation and world scale there.
    /// Walks the local transforms up to the body's object, so a child that did not move gives identical numbers.
    /// </summary>
    private static void RelativePose(Transform t, Rigidbody rb, Vector3 localPoint, out Vector3 offset, out Quaternion rotation, out Vector3 scale)
    {
        Vector3 p = localPoint;
        Quaternion q = Quaternion.Identity;
        Vector3 s = Vector3.One;
        Vector3 bodyScale = rb.Transform.LossyScale;
        // the point first lives in t's own space, scaled by t's own scale
        for (Transform? x = t; x is not null && x != rb.Transform; x = x.Parent)
        {
            p = x.LocalPosition + Vector3.Transform(x.LocalScale * p, x.LocalRotation);
            q = x.LocalRotation * q;
            s = x.LocalScale * s;
        }
        offset = (p - rb.AppliedCenterOfMass) * bodyScale;
        rotation = Quaternion.Normalize(q);
        scale = s * bodyScale;
    }

    #endregion

    #region The step

    /// <summary>
    /// Advances bodies by one fixed step and reports trigger entries. Runs in every 0.02 s fixed step, after every
    /// <c>FixedUpdate</c>: transforms the game moved are taken over, forces, motors and wheels act, Jitter2 runs in
    /// pieces of at most <see cref="MaxSubstep"/>, poses are written back, then <c>OnTriggerEnter</c>s are called.
    /// </summary>
    internal void Step(float dt)
    {
        Flush();
        if (_world is not { } world) return;

        TakeOverTransforms(dt);
        ApplyMotors(dt);

        _stepCount++;
        int pieces = Math.Max(SubstepsPerFixedStep, (int)MathF.Ceiling(dt / MaxSubstep - 1e-4f));
        float h = dt / pieces;
        for (int i = 0; i < pieces; i++)
        {
            ApplyForces(h);
            _groundGridsUsable = i == 0;
            UpdateWheels(h, (pieces - 1 - i) * h);
            _groundGridsUsable = false;
            world.Step(h, multiThread: false);
        }
        foreach (Rigidbody rb in _bodies) rb.PendingForce = rb.PendingTorque = Vector3.Zero;

        WriteBack();
        UpdateGrounded();
        ReportTriggerEntries();
    }

    /// <summary>Takes over what the game did to transforms since the last step.</summary>
    private void TakeOverTransforms(float dt)
    {
        foreach (Collider trigger in _triggers)
            if (trigger.Shape is { } shape) trigger.SweepFrom = shape.RigidBody.Position.ToNumerics();

        // static colliders the game moved (doors, markers carried along, projectiles without a body), and colliders
        // moved on their body
        for (int i = 0; i < _followed.Count; i++)
        {
            Collider c = _followed[i];
            if (c.Attached is null) FollowStatic(c);
            else FollowChild(c);
        }

        foreach (Rigidbody rb in _bodies)
        {
            RigidBody? body = rb.Body;
            if (body is null) continue;
            Transform t = rb.Transform;
            // nothing from the body's object up to the root changed since physics last wrote or took it over; a
            // kinematic body still follows (to stop where its transform stopped)
            int stamp = t.ChainStamp();
            if (stamp == rb.SyncedStamp && !rb.IsKinematic) continue;
            rb.SyncedStamp = stamp;
            Vector3 scale = t.LossyScale;
            if (scale != rb.SyncedScale)
            {
                rb.SyncedScale = scale;
                foreach (Collider c in rb.Colliders) MarkDirty(c);
                MarkDirty(rb);
            }
            if (rb.IsKinematic) FollowKinematic(rb, body, t, dt);
            else FollowTeleport(rb, body, t);
        }

        foreach (WheelCollider w in _wheels)
            if (w.Attached is { } rb) FollowWheel(w, rb);

        Flush();

        // a body's trigger sweeps from where the body starts the step: a placed (teleported) body does not sweep
        foreach (Collider trigger in _triggers)
            if (trigger.Attached is not null && trigger.Shape is { } shape) trigger.SweepFrom = shape.RigidBody.Position.ToNumerics();
    }

    private void FollowStatic(Collider c)
    {
        Transform t = c.Transform;
        // the city stands still: most static colliders are passed over here without reading a pose
        if (t.PoseVersion == c.SyncedPoseVersion) return;
        c.SyncedPoseVersion = t.PoseVersion;
        Vector3 position = t.Position;
        Quaternion rotation = t.Rotation;
        Vector3 scale = t.LossyScale;
        if (position == c.SyncedPosition && rotation == c.SyncedRotation && scale == c.SyncedScale) return;
        // a moved static collider leaves the city's ground grid for the one of what moves
        if (!c.EverMoved) _staticShapesVersion++;
        c.EverMoved = true;
        _sceneryVersion++;
        if (scale != c.SyncedScale)
        {
            MarkDirty(c);
            return;
        }
        RigidBody body = c.StaticBody!;
        body.Position = (position + Vector3.Transform(c.Center * scale, rotation)).ToJitter();
        body.Orientation = rotation.ToJitter();
        c.SyncedPosition = position;
        c.SyncedRotation = rotation;
    }

    // a wheel stands still on its car: its place there is worked out again only when something between them changed
    private static void FollowWheel(WheelCollider w, Rigidbody rb)
    {
        Transform body = rb.Transform;
        int stamp = w.Transform.ChainStamp(body);
        // the body's scale as the step took it over
        Vector3 bodyScale = rb.SyncedScale;
        if (stamp == w.AnchorStamp && rb == w.AnchorBody && bodyScale == w.AnchorBodyScale && rb.AppliedCenterOfMass == w.AnchorCenterOfMass) return;
        RelativePose(w.Transform, rb, Vector3.Zero, out w.LocalAnchor, out w.LocalRotation, out _);
        w.LocalUp = Vector3.Transform(Vector3.UnitY, w.LocalRotation);
        // the tyre's heading on the car is worked out again for the wheel's new turn on it
        w.HeadingSteer = float.NaN;
        // a car at rest on its wheels no longer is once one of them moved on it
        rb.WakeUp();
        w.AnchorStamp = stamp;
        w.AnchorBody = rb;
        w.AnchorBodyScale = bodyScale;
        w.AnchorCenterOfMass = rb.AppliedCenterOfMass;
    }

    private void FollowChild(Collider c)
    {
        // nothing between the collider and its body changed: the shape is where it was put
        Transform body = c.Attached!.Transform;
        int stamp = c.Transform.ChainStamp(body);
        Vector3 bodyScale = body.LossyScale;
        if (stamp == c.SyncedChainStamp && bodyScale == c.SyncedBodyScale) return;
        c.SyncedChainStamp = stamp;
        c.SyncedBodyScale = bodyScale;
        RelativePose(c.Transform, c.Attached!, c.Center, out Vector3 offset, out Quaternion rotation, out Vector3 scale);
        if (scale != c.SyncedScale) { MarkDirty(c); return; }
        if (Vector3.DistanceSquared(offset, c.SyncedPosition) < ChildPoseTolerance * ChildPoseTolerance
            && rotation == c.SyncedRotation) return;
        // a bare shape moved off its body's centre is placed from now on
        if (c.Shape is not ColliderShape shape) { MarkDirty(c); return; }
        c.SyncedPosition = offset;
        c.SyncedRotation = rotation;
        _sceneryVersion++;
        shape.Translation = offset.ToJitter();
        shape.Transformation = rotation.ToJitterMatrix();
        // a sleeping body's shapes are not refreshed by the tree on their own
        _world!.DynamicTree.Update(shape);
    }

    private void FollowKinematic(Rigidbody rb, RigidBody body, Transform t, float dt)
    {
        Quaternion rotation = t.Rotation;
        Vector3 target = BodyCentre(rb, t.Position, rotation);
        Vector3 current = body.Position.ToNumerics();
        Quaternion currentRotation = body.Orientation.ToNumerics();
        Vector3 move = target - current;
        if (move != Vector3.Zero || rotation != currentRotation) _sceneryVersion++;
        if (move.LengthSquared() > TeleportDistance * TeleportDistance)
        {
            body.Position = target.ToJitter();
            body.Orientation = rotation.ToJitter();
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            return;
        }
        body.Velocity = (move / dt).ToJitter();

        // the turn that takes the current orientation to the wanted one, as an angular velocity over the step
        Quaternion delta = Quaternion.Normalize(rotation * Quaternion.Conjugate(currentRotation));
        if (delta.W < 0f) delta = Quaternion.Negate(delta);
        Vector3 axis = new(delta.X, delta.Y, delta.Z);
        float sinHalf = axis.Length();
        body.AngularVelocity = sinHalf < 1e-7f
            ? JVector.Zero
            : (axis / sinHalf * (2f * MathF.Atan2(sinHalf, delta.W) / dt)).ToJitter();
    }

    private void FollowTeleport(Rigidbody rb, RigidBody body, Transform t)
    {
        bool moved = t.LocalPosition != rb.WrittenLocalPosition;
        bool turned = t.LocalRotation != rb.WrittenLocalRotation;
        if (!moved && !turned) return;
        _sceneryVersion++;
        Quaternion rotation = t.Rotation;
        if (turned)
        {
            rb.HeadingKeptOut = TurnLeavesShapesInPlace(rb, body.Orientation.ToNumerics(), rotation);
            if (!rb.HeadingKeptOut) body.Orientation = rotation.ToJitter();
        }
        // a turn kept out of Jitter2 is one about the vertical through the body's centre: the centre stays
        bool centreTurned = turned && !rb.HeadingKeptOut && rb.AppliedCenterOfMass != Vector3.Zero;
        if (moved || centreTurned) body.Position = BodyCentre(rb, t.Position, rotation).ToJitter();
        rb.WrittenLocalPosition = t.LocalPosition;
        rb.WrittenLocalRotation = t.LocalRotation;
    }

    /// <summary>
    /// True for an upright body that cannot be turned by contacts and whose solid shapes are all round about its
    /// vertical axis (a character's capsule): a turn about the vertical leaves every shape where it is, so the body
    /// keeps its old heading, which spares Jitter2 re-placing its shapes — characters turn in most frames.
    /// </summary>
    private static bool TurnLeavesShapesInPlace(Rigidbody rb, Quaternion from, Quaternion to)
    {
        if (!rb.FreezeRotation || rb.Wheels.Count > 0 || rb.AppliedCenterOfMass.X != 0f || rb.AppliedCenterOfMass.Z != 0f) return false;
        if (!Upright(from) || !Upright(to)) return false;
        foreach (Collider c in rb.Colliders)
        {
            if (c is not (CapsuleCollider or SphereCollider) || c.IsTrigger) return false;
            if (c.SyncedPosition.X != 0f || c.SyncedPosition.Z != 0f || !Upright(c.SyncedRotation)) return false;
        }
        return true;
    }

    private static bool Upright(Quaternion q) => Vector3.Transform(Vector3.UnitY, q).Y > UprightCosine;

    /// <summary>Gives the body its object's heading again where a turn was kept in the transform only.</summary>
    private static void SyncOrientation(Rigidbody rb)
    {
        if (!rb.HeadingKeptOut || rb.Body is not { } body) return;
        rb.HeadingKeptOut = false;
        body.Orientation = rb.Transform.Rotation.ToJitter();
    }

    /// <summary>
    /// Forces added since the last step act as impulses in every piece: Jitter2's own force accumulator would
    /// change the velocity only one step later.
    /// </summary>
    private void ApplyForces(float h)
    {
        foreach (Rigidbody rb in _bodies)
        {
            if (rb.PendingForce == Vector3.Zero && rb.PendingTorque == Vector3.Zero) continue;
            if (rb.Body is not { MotionType: MotionType.Dynamic } body) continue;
            if (rb.PendingForce != Vector3.Zero) body.ApplyImpulse((rb.PendingForce * h).ToJitter());
            Vector3 angular = rb.PendingTorque * h;
            if (angular == Vector3.Zero) continue;
            // an angular impulse L as two opposite pushes: d × (L × d) = L for a unit d at right angles to L
            Vector3 d = Perpendicular(angular);
            Vector3 j = Vector3.Cross(angular, d);
            Vector3 centre = body.Position.ToNumerics();
            body.ApplyImpulse(j.ToJitter(), (centre + d).ToJitter());
            body.ApplyImpulse((-j).ToJitter(), centre.ToJitter());
        }
    }

    private static Vector3 Perpendicular(Vector3 v)
    {
        Vector3 other = MathF.Abs(v.X) < 0.9f * v.Length() ? Vector3.UnitX : Vector3.UnitY;
        return Vector3.Normalize(Vector3.Cross(v, other));
    }

    private void WriteBack()
    {
        foreach (Rigidbody rb in _bodies)
        {
            if (rb.Body is not { MotionType: MotionType.Dynamic, IsActive: true } body) continue;
            Transform t = rb.Transform;
            // awake but where it was written last, and the game moved nothing since: the transform holds it already
            JVector at = body.Position;
            JQuaternion turn = body.Orientation;
            if (at == rb.WrittenBodyPosition && turn == rb.WrittenBodyOrientation && rb.SyncedStamp == t.ChainStamp()) continue;
            rb.WrittenBodyPosition = at;
            rb.WrittenBodyOrientation = turn;
            Quaternion rotation = turn.ToNumerics();
            Vector3 position = at.ToNumerics() - Vector3.Transform(rb.AppliedCenterOfMass * rb.SyncedScale, rotation);
            if (rb.FreezeRotation) t.Position = position;
            else t.SetPositionAndRotation(position, rotation);
            rb.WrittenLocalPosition = t.LocalPosition;
            rb.WrittenLocalRotation = t.LocalRotation;
            // the write just stamped the transform with the newest number of all: the chain's largest
            rb.SyncedStamp = t.LocalStamp;
        }
    }

    #endregion

    public void Dispose()
    {
        _world?.Dispose();
        _world = null;
    }
}
