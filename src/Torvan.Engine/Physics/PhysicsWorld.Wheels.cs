using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Torvan.Engine;

public sealed partial class PhysicsWorld
{
    private const float RollingResistance = 0.015f;   // share of the wheel's load that holds back a rolling car
    private const float BumpStopRate = 30f;           // rad/s; how hard a bottomed-out wheel pushes back (stays stable at 0.01 s pieces)

    // m the first ray of a step reaches beyond the wheel, besides the way the wheel may travel towards the ground
    // in the rest of the step: ground a later piece of the step reaches is then known from the first
    private const float GroundMargin = 0.05f;

    private WheelPush[] _wheelPushes = new WheelPush[16];

    // the ground wheels meet, sorted by place: the city's shapes as long as none comes, goes or moves, and what moves
    // (bodies, and static colliders the game moved) as the step begins
    private readonly ShapeGrid _staticGround = new();
    private readonly ShapeGrid _movingGround = new();
    private readonly List<Collider> _movedStatics = new();
    // the solid shapes on bodies, side by side: the grid of what moves is sorted from them in every step
    private readonly List<ShapeGrid.Entry> _bodyShapes = new();
    // changes whenever a solid static shape comes or goes, or first moves
    private int _staticShapesVersion;
    private int _staticGroundVersion = -1;
    private int _movingGroundStep = -1;
    // true while the bodies stand where the step took them over: the grids hold for the wheels' rays of the first piece
    private bool _groundGridsUsable;

    /// <summary>
    /// Told what every wheel did in each piece of a step (its push) and every ray a wheel or a character cast; set
    /// by a measuring host (the bench) to replay the same pushes and queries on a plain Jitter2 world, null otherwise.
    /// </summary>
    public IStepObserver? StepObserver { get; set; }

    private struct WheelPush
    {
        public RigidBody? Body;
        public Vector3 Impulse;
        public Vector3 Point;
    }

    // a car's pose and motion as a piece begins, read once for its wheels (a car's wheels come one after another)
    private struct CarMotion
    {
        public RigidBody? Body;
        public Matrix4x4 Turn;
        public Vector3 Centre;
        public Vector3 Velocity;
        public Vector3 AngularVelocity;
    }

    private CarMotion _car;

    /// <summary>
    /// One piece of every wheel: all wheels are worked out from the same body state, then applied together
    /// (applying each at once made a parked car creep). The first piece of a step that a wheel works in casts its
    /// ray; the later ones meet the plane of the ground found then, unless that ground moves. A car asleep is left as it is:
    /// nothing it is told changed since it came to rest (that wakes it), so its wheels would only hold it there.
    /// </summary>
    private void UpdateWheels(float h, float restOfStep)
    {
        int count = _wheels.Count;
        if (count == 0) return;
        if (_wheelPushes.Length < count) _wheelPushes = new WheelPush[Math.Max(count, _wheelPushes.Length * 2)];

        _car.Body = null;
        for (int i = 0; i < count; i++)
        {
            WheelCollider w = _wheels[i];
            _wheelPushes[i].Body = null;
            if (w.Attached is not { Body: { MotionType: MotionType.Dynamic } body } rb) { w.IsGrounded = false; continue; }
            if (!body.IsActive) continue;
            if (_car.Body != body) ReadCar(body);
            ComputeWheel(w, rb, in _car, h, restOfStep, ref _wheelPushes[i]);
        }
        _car.Body = null;

        IStepObserver? observer = StepObserver;
        for (int i = 0; i < count; i++)
        {
            ref WheelPush push = ref _wheelPushes[i];
            if (push.Body is null) continue;
            if (observer is not null) observer.Pushed(_wheels[i], push.Impulse, push.Point, push.Body.Position.ToNumerics());
            PushAwakeBody(push.Body, push.Impulse.ToJitter(), push.Point.ToJitter());
            push.Body = null;
        }
        observer?.PieceDone();
    }

    private void ReadCar(RigidBody body)
    {
        ref RigidBodyData data = ref body.Data;
        _car.Body = body;
        _car.Turn = Matrix4x4.CreateFromQuaternion(data.Orientation.ToNumerics());
        _car.Centre = data.Position.ToNumerics();
        _car.Velocity = data.Velocity.ToNumerics();
        _car.AngularVelocity = data.AngularVelocity.ToNumerics();
    }

    private void ComputeWheel(WheelCollider w, Rigidbody rb, in CarMotion car, float h, float restOfStep, ref WheelPush push)
    {
        RigidBody body = car.Body!;
        Vector3 centre = car.Centre;
        Vector3 anchor = centre + Vector3.TransformNormal(w.LocalAnchor, car.Turn);
        Vector3 up = Vector3.TransformNormal(w.LocalUp, car.Turn);
        float travel = MathF.Max(0f, w.SuspensionDistance);
        float radius = MathF.Max(0.01f, w.Radius);
        float inertia = 0.5f * MathF.Max(w.WheelMass, 0.1f) * radius * radius;
        Vector3 angularVelocity = car.AngularVelocity;
        Vector3 anchorVelocity = car.Velocity + Vector3.Cross(angularVelocity, anchor - centre);

        float hitDistance;
        bool grounded;
        if (w.GroundStep != _stepCount || w.GroundMoves)
        {
            float towardsGround = MathF.Max(0f, -Vector3.Dot(anchorVelocity, up));
            grounded = CastGround(w, rb, body, anchor, up, travel + radius + towardsGround * restOfStep + GroundMargin, out hitDistance)
                && hitDistance < travel + radius;
        }
        else
        {
            grounded = GroundWithin(w, anchor, up, travel + radius, out hitDistance);
        }
        if (!grounded)
        {
            // in the air: the wheel spins up under drive and down under brake
            w.IsGrounded = false;
            w.Extension = travel;
            w.SuspensionForce = 0f;
            float spin = w.AngularVelocity + w.MotorTorque / inertia * h;
            float brake = MathF.Abs(w.BrakeTorque) / inertia * h;
            w.AngularVelocity = MathF.Abs(spin) <= brake ? 0f : spin - MathF.Sign(spin) * brake;
            AdvanceSpin(w, h);
            return;
        }
        Vector3 normal = w.GroundNormal;

        float extension = hitDistance - radius;
        float bottomedOut = MathF.Max(0f, -extension);
        extension = Math.Clamp(extension, 0f, travel);
        Vector3 contact = anchor - up * hitDistance;
        Vector3 pointVelocity = car.Velocity + Vector3.Cross(angularVelocity, contact - centre);
        float closing = Vector3.Dot(pointVelocity, up);

        // the spring carries the wheel's share of the weight at the target position, stiffer around it
        float share = rb.Mass / Math.Max(1, rb.Wheels.Count);
        float weight = share * MathF.Max(0f, -Vector3.Dot(_gravity, up));
        float restExtension = travel * (1f - MathUtil.Clamp01(w.TargetPosition));
        float load = weight + w.Spring * (restExtension - extension) - w.Damper * closing;
        if (bottomedOut > 0f) load += share * (BumpStopRate * BumpStopRate * bottomedOut - 2f * BumpStopRate * closing);
        load = MathF.Max(0f, load);

        // tyre axes along the ground, the forward one turned by the steering angle (positive towards +X)
        // the steering changes a few times a second at most: its heading in the car's frame is kept until then (or
        // until the wheel moves on the car, which forgets it)
        if (w.SteerAngle != w.HeadingSteer)
        {
            float steer = MathUtil.Rad(w.SteerAngle);
            w.HeadingSteer = w.SteerAngle;
            w.SteerHeading = Vector3.Transform(new Vector3(MathF.Sin(steer), 0f, MathF.Cos(steer)), w.LocalRotation);
        }
        Vector3 forward = Vector3.TransformNormal(w.SteerHeading, car.Turn);
        Vector3 right = Vector3.Cross(up, forward);
        Vector3 forwardOnGround = AlongGround(forward, normal);
        Vector3 rightOnGround = AlongGround(right, normal);
        float along = Vector3.Dot(pointVelocity, forwardOnGround);
        float across = Vector3.Dot(pointVelocity, rightOnGround);

        // sideways the tyre stops the slide; along the ground drive pushes, and brake and rolling resistance
        // hold like a clutch: they stop the wheel when they can, else they slip at their full torque
        float lateral = -across * share;
        float drive = w.MotorTorque / radius * h * (share / (share + 0.5f * w.WheelMass));
        float hold = (MathF.Abs(w.BrakeTorque) / radius + RollingResistance * load) * h;
        float needed = -(along * share + drive);
        float longitudinal = MathF.Abs(needed) <= hold ? -along * share : drive + MathF.Sign(needed) * hold;

        float grip = MathF.Max(0f, w.Grip) * load * h;
        float total = MathF.Sqrt(longitudinal * longitudinal + lateral * lateral);
        if (total > grip && total > 0f)
        {
            longitudinal *= grip / total;
            lateral *= grip / total;
        }

        push.Body = body;
        push.Point = contact;
        push.Impulse = up * (load * h) + forwardOnGround * longitudinal + rightOnGround * lateral;

        w.IsGrounded = true;
        w.Extension = extension;
        w.SuspensionForce = load;
        w.ContactPoint = contact;
        w.AngularVelocity = along / radius;
        AdvanceSpin(w, h);
    }

    /// <summary>
    /// An impulse at a point, as Jitter2's own would give it, without its waking: Jitter2 treats every impulse as a
    /// new disturbance and restarts the body's count towards sleep, so a car held by its wheels would never sleep.
    /// </summary>
    private static void PushAwakeBody(RigidBody body, JVector impulse, JVector point)
    {
        ref RigidBodyData data = ref body.Data;
        JVector turn = JVector.Cross(point - data.Position, impulse);
        data.Velocity += JVector.Multiply(impulse, data.InverseMassVector);
        data.AngularVelocity += JVector.Transform(turn, data.InverseInertiaWorld);
    }

    // the ray of the step: the nearest ground below the wheel within reach, kept as a point and a normal
    private bool CastGround(WheelCollider w, Rigidbody rb, RigidBody body, Vector3 anchor, Vector3 up, float reach, out float distance)
    {
        StepObserver?.Cast(rb, new WheelRay(anchor, -up, reach));
        w.GroundStep = _stepCount;
        RigidBodyShape? shape;
        Vector3 normal;
        w.GroundFound = _groundGridsUsable
            ? CastDown(anchor, -up, reach, body, out shape, out distance, out normal)
            : CastRay(anchor, -up, reach, Layers.DefaultRaycastLayers, false, null, body, out shape, out distance, out normal);
        w.GroundMoves = w.GroundFound && shape!.RigidBody.MotionType != MotionType.Static;
        if (!w.GroundFound) return false;
        w.GroundPoint = anchor - up * distance;
        w.GroundNormal = normal;
        return true;
    }

    /// <summary>
    /// A wheel's ray on the grids of the ground (see <see cref="ShapeGrid"/>): the nearest solid shape the ray enters
    /// within reach, on a layer rays see by default and not of <paramref name="ignoreBody"/>, tested exactly as Jitter2's
    /// own ray does, with the same answer.
    /// </summary>
    private bool CastDown(Vector3 origin, Vector3 direction, float reach, RigidBody ignoreBody, out RigidBodyShape? shape, out float distance, out Vector3 normal)
    {
        EnsureGroundGrids();
        var o = origin.ToJitter();
        var d = Vector3.Normalize(direction).ToJitter();
        JVector segment = d * reach;
        JVector end = o + segment;
        float minX = MathF.Min(o.X, end.X), maxX = MathF.Max(o.X, end.X);
        float minZ = MathF.Min(o.Z, end.Z), maxZ = MathF.Max(o.Z, end.Z);
        var best = new GroundHit { Distance = reach };
        MeetAll(_staticGround.Everywhere, in o, in d, ignoreBody, ref best);
        MeetAll(_movingGround.Everywhere, in o, in d, ignoreBody, ref best);
        MeetCells(_staticGround, minX, minZ, maxX, maxZ, in o, in d, ignoreBody, ref best);
        MeetCells(_movingGround, minX, minZ, maxX, maxZ, in o, in d, ignoreBody, ref best);
        shape = best.Shape;
        distance = best.Shape is null ? 0f : best.Distance;
        normal = best.Normal.LengthSquared() > 0f ? Vector3.Normalize(best.Normal.ToNumerics()) : Vector3.Zero;
        return best.Shape is not null;
    }

    /// <summary>A wheel's ray on the grids of the ground, past <paramref name="ignore"/>'s body, as the next step's first piece would cast it.</summary>
    internal bool CastOnGroundGrids(Vector3 origin, Vector3 direction, float reach, Rigidbody? ignore, out Collider? collider, out float distance, out Vector3 normal)
    {
        Flush();
        collider = null;
        bool found = CastDown(origin, direction, reach, ignore?.Body ?? _world!.NullBody, out RigidBodyShape? shape, out distance, out normal);
        if (found) collider = ColliderShapes.ColliderOf(shape!);
        return found;
    }

    private struct GroundHit
    {
        public RigidBodyShape? Shape;
        public float Distance;
        public JVector Normal;
    }

    private static void MeetCells(ShapeGrid grid, float minX, float minZ, float maxX, float maxZ, in JVector origin, in JVector direction,
        RigidBody ignoreBody, ref GroundHit best)
    {
        if (grid.Count == 0) return;
        grid.Cells(minX, minZ, maxX, maxZ, out int x0, out int z0, out int x1, out int z1);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++) MeetAll(grid.Cell(x, z), in origin, in direction, ignoreBody, ref best);
    }

    // nearer than the best so far and past the ray's start (a shape the ray starts inside is not in its way), as
    // Jitter2's ray keeps the first of its hits nearer than the reach
    private static void MeetAll(ReadOnlySpan<ShapeGrid.Entry> entries, in JVector origin, in JVector direction, RigidBody ignoreBody, ref GroundHit best)
    {
        for (int i = 0; i < entries.Length; i++)
        {
            RigidBodyShape shape = entries[i].Shape;
            if (shape.RigidBody is not { } body || body == ignoreBody || !Layers.Contains(Layers.DefaultRaycastLayers, entries[i].Collider.SceneObject.Layer)) continue;
            JVector reach = direction * best.Distance;
            if (!shape.WorldBoundingBox.SegmentIntersect(in origin, in reach)) continue;
            if (!shape.RayCast(in origin, in direction, out JVector normal, out float lambda) || !(lambda > 0f) || !(lambda < best.Distance)) continue;
            best.Shape = shape;
            best.Distance = lambda;
            best.Normal = normal;
        }
    }

    private void EnsureGroundGrids()
    {
        if (_staticGroundVersion != _staticShapesVersion)
        {
            _staticGroundVersion = _staticShapesVersion;
            _staticGround.Clear();
            _movedStatics.Clear();
            foreach (Collider c in _colliders)
            {
                if (c.Attached is not null || c.StaticBody is null || c.IsTrigger || c.Shape is not { } shape) continue;
                if (c.EverMoved) _movedStatics.Add(c);
                else _staticGround.Add(shape, c, shape.WorldBoundingBox);
            }
            _staticGround.Build();
        }
        if (_movingGroundStep == _stepCount) return;
        _movingGroundStep = _stepCount;
        // on the city's cells: what moves is placed as it is added
        _movingGround.Clear(_staticGround);
        ReadOnlySpan<ShapeGrid.Entry> onBodies = CollectionsMarshal.AsSpan(_bodyShapes);
        for (int i = 0; i < onBodies.Length; i++)
        {
            RigidBodyShape shape = onBodies[i].Shape;
            _movingGround.Add(shape, onBodies[i].Collider, shape.WorldBoundingBox);
        }
        foreach (Collider c in _movedStatics)
            if (c.Shape is { } shape) _movingGround.Add(shape, c, shape.WorldBoundingBox);
        _movingGround.Build();
    }

    private void ForgetBodyShape(RigidBodyShape shape)
    {
        for (int i = 0; i < _bodyShapes.Count; i++)
        {
            if (_bodyShapes[i].Shape != shape) continue;
            _bodyShapes[i] = _bodyShapes[^1];
            _bodyShapes.RemoveAt(_bodyShapes.Count - 1);
            return;
        }
    }

    // where the wheel's ray meets the plane of the ground found, nearer than reach (a cast of this very ray finds the
    // point itself); nothing for a ray running along the plane or starting below it
    private static bool GroundWithin(WheelCollider w, Vector3 anchor, Vector3 up, float reach, out float distance)
    {
        distance = 0f;
        if (!w.GroundFound) return false;
        float facing = -Vector3.Dot(up, w.GroundNormal);
        if (facing > -1e-4f) return false;
        distance = Vector3.Dot(w.GroundPoint - anchor, w.GroundNormal) / facing;
        return distance > 0f && distance < reach;
    }

    private static Vector3 AlongGround(Vector3 axis, Vector3 normal)
    {
        if (normal == Vector3.Zero) return axis;
        Vector3 projected = axis - normal * Vector3.Dot(axis, normal);
        float length = projected.Length();
        return length < 1e-6f ? axis : projected / length;
    }

    private static void AdvanceSpin(WheelCollider w, float h)
    {
        // the remainder only once a turn is complete: below a turn it would change nothing, and it is slow
        float angle = w.SpinAngle + w.AngularVelocity * h;
        w.SpinAngle = angle >= 2f * MathF.PI || angle <= -2f * MathF.PI ? angle % (2f * MathF.PI) : angle;
        w.Rpm = w.AngularVelocity * 60f / (2f * MathF.PI);
    }
}

/// <summary>A wheel's ray: where it starts, its unit direction and how far it reaches (m).</summary>
public readonly record struct WheelRay(Vector3 Origin, Vector3 Direction, float Length);

/// <summary>Told of each wheel's work in a piece of a physics step and of the rays cast for it (see <see cref="PhysicsWorld.StepObserver"/>).</summary>
public interface IStepObserver
{
    /// <summary>
    /// A wheel on the ground pushed its body by <paramref name="impulse"/> at <paramref name="point"/>, the body's
    /// centre of mass standing at <paramref name="centre"/>.
    /// </summary>
    void Pushed(WheelCollider wheel, Vector3 impulse, Vector3 point, Vector3 centre);

    /// <summary>Every wheel of the piece has pushed; Jitter2 advances next.</summary>
    void PieceDone();

    /// <summary>A wheel or a character on <paramref name="body"/> cast <paramref name="ray"/> past its own body (ground, kerb).</summary>
    void Cast(Rigidbody body, WheelRay ray);
}
