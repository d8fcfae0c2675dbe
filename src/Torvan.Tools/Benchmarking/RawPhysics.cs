using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Torvan.Engine;

namespace Torvan.Tools.Benchmarking;

/// <summary>
/// The yardstick of the engine's physics: a plain Jitter2 world holding the same bodies as the game's at the
/// start of a measured window — every enabled collider as a shape of the same size and pose (plain primitives
/// where a hand-written program would use them), one static body per static collider, the same mass, damping,
/// friction, locked rotation, velocity and sleep — stepped with the same pieces per fixed step and solver mode.
/// It records what the engine gives its bodies in each fixed step and gives its own the same: each character the
/// velocity its motor set; each car the velocity and spin it had at the start of the step, the rays its wheels cast
/// (on this world too, as a raycast car written against Jitter2 would) and in every piece the push each wheel gave
/// the car, at the same place on the car. The queries a game needs of its physics are asked here
/// too, the plain Jitter2 way: every ray a character cast (ground and kerb probes), and after the step each trigger's
/// overlaps (a tree query of its box and an exact test of what may pair, new pairs told apart from old ones); and the
/// characters' contacts are made frictionless in every piece, as a frictionless capsule in Jitter2 needs. Nothing of
/// the engine runs: no transforms, grounding rules, kerb rules, tyre model or callbacks.
/// </summary>
internal sealed class RawPhysics : IDisposable, IStepObserver
{
    private const int PiecesPerStep = 2;          // as the engine: 0.02 s in two pieces
    private const float MinimumExtent = 1e-3f;    // m
    private const int MaxStepsPerFrame = 8;       // fixed steps a frame of 1/60 s can hold, with room

    private readonly World _world;
    private readonly CharacterMotor[] _motors;
    private readonly RigidBody[] _walkers;
    private readonly Rigidbody[] _engineCars;
    private readonly RigidBody[] _cars;
    private readonly Dictionary<Rigidbody, int> _carIndex = new();
    private readonly Dictionary<Rigidbody, RigidBody> _bodies = new();
    private readonly List<RigidBodyShape> _triggers = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private HashSet<(ulong, ulong)> _overlaps = new(), _overlapsNow = new();
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private RigidBody? _rayIgnore;

    // what the engine gave its bodies in the steps of the frame so far
    private readonly float[] _walkerVelocities;
    private readonly (Vector3 Linear, Vector3 Angular, bool Awake)[] _carMotion;
    private readonly int[] _pieceEnds = new int[MaxStepsPerFrame * PiecesPerStep];
    private readonly int[] _stepStarts = new int[MaxStepsPerFrame + 1];
    private Push[] _pushes = new Push[1024];
    private int _steps, _pieces, _pushCount;
    private long _entries;   // trigger pairs new in a step, as a game would report them

    /// <summary>Trigger pairs that began to overlap in the replayed steps.</summary>
    public long TriggerEntries => _entries;

    // a wheel's push, or a wheel's or a character's ray, in the order the engine gave or cast them
    private struct Push
    {
        public Rigidbody? Body;   // the engine's, told apart from the others only when replayed
        public RigidBody? Raw;
        public bool Wheel;
        public WheelRay Ray;
        public Vector3 Impulse;
        public Vector3 Offset;    // from the car's centre of mass
    }

    /// <summary>Builds the mirror of <paramref name="runtime"/>'s bodies; <paramref name="motors"/> give the order of the recorded velocities.</summary>
    public RawPhysics(Runtime runtime, IReadOnlyList<CharacterMotor> motors)
    {
        _rayPre = RayPre;
        _rayPost = static r => r.Lambda > 0f;
        _world = new World { Gravity = runtime.Physics.Gravity, BroadPhaseFilter = new TriggerFilter() };
        if (runtime.Options.DeterministicPhysics) _world.SolveMode = SolveMode.Deterministic;
        _world.PreSubStep += MakeWalkersFrictionless;
        Dictionary<Rigidbody, RigidBody> bodies = _bodies;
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
                var shape = new TriggerAware(primitive, offset, JMatrix.CreateFromQuaternion(turn), c.IsTrigger);
                body.AddShape(shape, MassInertiaUpdateMode.Preserve);
                if (c.IsTrigger) _triggers.Add(shape);
            }
            else
            {
                RigidBody fixedBody = _world.CreateRigidBody();
                RigidBodyShape shape = c.IsTrigger ? new TriggerAware(primitive, JVector.Zero, JMatrix.Identity, true) : primitive;
                fixedBody.AddShape(shape, MassInertiaUpdateMode.Preserve);
                if (c.IsTrigger) _triggers.Add(shape);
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

        _motors = motors.ToArray();
        _walkers = new RigidBody[motors.Count];
        for (int i = 0; i < motors.Count; i++)
            _walkers[i] = motors[i].Body is { } rb && bodies.TryGetValue(rb, out RigidBody? body) ? body : _world.NullBody;
        _walkerVelocities = new float[MaxStepsPerFrame * _walkers.Length * 2];

        // the cars: bodies that wheels push
        var cars = new List<Rigidbody>();
        foreach (WheelCollider w in runtime.FindAllActive<WheelCollider>())
            if (w.Enabled && w.AttachedRigidbody is { } rb && bodies.ContainsKey(rb) && !_carIndex.ContainsKey(rb))
            {
                _carIndex[rb] = cars.Count;
                cars.Add(rb);
            }
        _engineCars = cars.ToArray();
        _cars = cars.Select(rb => bodies[rb]).ToArray();
        _carMotion = new (Vector3, Vector3, bool)[MaxStepsPerFrame * _cars.Length];
    }

    /// <summary>Call as each engine step begins (before its motors and wheels act): notes the velocities it starts from.</summary>
    public void StepStarting()
    {
        if (_steps == MaxStepsPerFrame) return;
        EndPieces();
        _stepStarts[_steps] = _pushCount;
        int at = _steps * _motors.Length * 2;
        for (int i = 0; i < _motors.Length; i++)
        {
            _walkerVelocities[at + 2 * i] = _motors[i].Velocity.X;
            _walkerVelocities[at + 2 * i + 1] = _motors[i].Velocity.Z;
        }
        at = _steps * _cars.Length;
        for (int i = 0; i < _engineCars.Length; i++)
        {
            Rigidbody rb = _engineCars[i];
            _carMotion[at + i] = (rb.Velocity, rb.AngularVelocity, !rb.IsSleeping);
        }
        _steps++;
    }

    // inside the engine's step, whose time is measured: kept to a store
    void IStepObserver.Pushed(WheelCollider wheel, Vector3 impulse, Vector3 point, Vector3 centre)
    {
        if (_pushCount == _pushes.Length) Array.Resize(ref _pushes, _pushes.Length * 2);
        _pushes[_pushCount++] = new Push { Body = wheel.AttachedRigidbody, Wheel = true, Impulse = impulse, Offset = point - centre };
    }

    void IStepObserver.PieceDone()
    {
        if (_pieces < Math.Min(_pieceEnds.Length, _steps * PiecesPerStep)) _pieceEnds[_pieces++] = _pushCount;
    }

    void IStepObserver.Cast(Rigidbody body, WheelRay ray)
    {
        if (_pushCount == _pushes.Length) Array.Resize(ref _pushes, _pushes.Length * 2);
        _pushes[_pushCount++] = new Push { Body = body, Ray = ray };
    }

    // a step without wheels tells of no pieces: its pieces end where it ends
    private void EndPieces()
    {
        while (_pieces < _steps * PiecesPerStep) _pieceEnds[_pieces++] = _pushCount;
    }

    /// <summary>
    /// Runs the steps recorded since the last call on the plain world, each as the engine ran it, and adds the
    /// milliseconds of each to <paramref name="times"/>.
    /// </summary>
    public void ReplayRecorded(List<double> times)
    {
        EndPieces();
        _stepStarts[_steps] = _pushCount;
        for (int k = 0; k < _pushCount; k++)
            _pushes[k].Raw = _pushes[k].Body is { } rb && _bodies.TryGetValue(rb, out RigidBody? body) ? body : null;
        for (int s = 0; s < _steps; s++) times.Add(Step(s));
        _steps = _pieces = _pushCount = 0;
    }

    // one recorded step: the characters' and cars' velocities, then per piece the rays cast before it (wheels,
    // kerbs), the pushes and Jitter2, then the rays cast after the pieces (ground) and the triggers' overlaps
    private double Step(int step)
    {
        float h = GameClock.FixedDeltaTime / PiecesPerStep;
        long start = Stopwatch.GetTimestamp();
        ReadOnlySpan<float> velocities = _walkerVelocities.AsSpan(step * _walkers.Length * 2, _walkers.Length * 2);
        for (int i = 0; i < _walkers.Length; i++)
        {
            RigidBody body = _walkers[i];
            float x = velocities[2 * i], z = velocities[2 * i + 1];
            JVector v = body.Velocity;
            if (body.MotionType != MotionType.Dynamic || (x == 0f && z == 0f && v.X == 0f && v.Z == 0f)) continue;
            body.Velocity = new JVector(x, v.Y, z);
        }
        for (int i = 0; i < _cars.Length; i++)
        {
            (Vector3 linear, Vector3 angular, bool awake) = _carMotion[step * _cars.Length + i];
            if (!awake) continue;
            RigidBody car = _cars[i];
            car.Velocity = linear;
            car.AngularVelocity = angular;
        }
        int from = _stepStarts[step];
        for (int p = 0; p < PiecesPerStep; p++)
        {
            int to = _pieceEnds[step * PiecesPerStep + p];
            Replay(from, to);
            from = to;
            _world.Step(h, multiThread: false);
        }
        Replay(from, _stepStarts[step + 1]);
        FindTriggerOverlaps();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private void Replay(int from, int to)
    {
        for (int k = from; k < to; k++)
        {
            ref readonly Push push = ref _pushes[k];
            if (push.Raw is not { } body) continue;
            if (push.Wheel)
            {
                // straight into the velocities, as the engine: an impulse of Jitter2's own keeps the car from sleeping
                ref RigidBodyData data = ref body.Data;
                JVector impulse = push.Impulse;
                data.Velocity += JVector.Multiply(impulse, data.InverseMassVector);
                data.AngularVelocity += JVector.Transform(JVector.Cross(push.Offset, impulse), data.InverseInertiaWorld);
                continue;
            }
            _rayIgnore = body;
            _world.DynamicTree.RayCast(push.Ray.Origin, push.Ray.Direction, push.Ray.Length, _rayPre, _rayPost, out _, out _, out _);
        }
    }

    // Jitter2 takes the larger friction of a contact's two bodies: a frictionless capsule needs its contacts set so
    private void MakeWalkersFrictionless(TimeStep step)
    {
        foreach (RigidBody body in _walkers)
        {
            if (body.MotionType != MotionType.Dynamic) continue;
            foreach (Arbiter contact in body.Contacts) contact.Handle.Data.Friction = 0f;
        }
    }

    // each trigger's box asked of the tree, each shape that may pair with it tested exactly (two shapes of the
    // static city never pair, nor two of one body; two triggers are tested once); the pairs new in this step noted
    private void FindTriggerOverlaps()
    {
        _overlapsNow.Clear();
        DynamicTree tree = _world.DynamicTree;
        foreach (RigidBodyShape trigger in _triggers)
        {
            RigidBody body = trigger.RigidBody;
            JBoundingBox box = trigger.WorldBoundingBox;
            _candidates.Clear();
            var sink = new CollectionSink<IDynamicTreeProxy>(_candidates);
            tree.Query(ref sink, in box);
            foreach (IDynamicTreeProxy proxy in _candidates)
            {
                if (proxy is not RigidBodyShape other || other == trigger) continue;
                RigidBody otherBody = other.RigidBody;
                if (otherBody == body || (body.MotionType == MotionType.Static && otherBody.MotionType == MotionType.Static)) continue;
                if (other is TriggerAware { IsTrigger: true } && other.ShapeId < trigger.ShapeId) continue;
                JQuaternion orientation = body.Orientation, otherOrientation = otherBody.Orientation;
                JVector position = body.Position, otherPosition = otherBody.Position;
                if (!NarrowPhase.Overlap(in trigger, in other, in orientation, in otherOrientation, in position, in otherPosition)) continue;
                (ulong, ulong) key = trigger.ShapeId < other.ShapeId ? (trigger.ShapeId, other.ShapeId) : (other.ShapeId, trigger.ShapeId);
                if (_overlapsNow.Add(key) && !_overlaps.Contains(key)) _entries++;
            }
        }
        _candidates.Clear();
        (_overlaps, _overlapsNow) = (_overlapsNow, _overlaps);
    }

    // a wheel's ray sees neither its own car nor triggers, as the engine's
    private bool RayPre(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape shape && shape.RigidBody != _rayIgnore && proxy is not TriggerAware { IsTrigger: true };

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
