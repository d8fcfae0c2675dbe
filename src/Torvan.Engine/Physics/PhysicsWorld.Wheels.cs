using System.Numerics;
using Jitter2.Dynamics;

namespace Torvan.Engine;

public sealed partial class PhysicsWorld
{
    private const float RollingResistance = 0.015f;   // share of the wheel's load that holds back a rolling car
    private const float BumpStopRate = 30f;           // rad/s; how hard a bottomed-out wheel pushes back (stays stable at 0.01 s pieces)

    private WheelPush[] _wheelPushes = new WheelPush[16];

    /// <summary>
    /// Told what every wheel did in each piece of a step (its ray and its push) and every ray a character cast; set
    /// by a measuring host (the bench) to replay the same pushes and queries on a plain Jitter2 world, null otherwise.
    /// </summary>
    public IStepObserver? StepObserver { get; set; }

    private struct WheelPush
    {
        public RigidBody? Body;
        public Vector3 Impulse;
        public Vector3 Point;
        public WheelRay Ray;
    }

    /// <summary>
    /// One piece of every wheel: all wheels are worked out from the same body state, then applied together
    /// (applying each at once made a parked car creep).
    /// </summary>
    private void UpdateWheels(float h)
    {
        int count = _wheels.Count;
        if (count == 0) return;
        if (_wheelPushes.Length < count) _wheelPushes = new WheelPush[Math.Max(count, _wheelPushes.Length * 2)];

        for (int i = 0; i < count; i++)
        {
            WheelCollider w = _wheels[i];
            _wheelPushes[i].Body = null;
            if (w.Attached is not { Body: { MotionType: MotionType.Dynamic } body } rb) { w.IsGrounded = false; continue; }
            // a parked car that fell asleep stays asleep until it is driven or something wakes it
            if (!body.IsActive && w.MotorTorque == 0f && w.BrakeTorque == 0f) continue;
            ComputeWheel(w, rb, body, h, ref _wheelPushes[i]);
        }

        IStepObserver? observer = StepObserver;
        for (int i = 0; i < count; i++)
        {
            ref WheelPush push = ref _wheelPushes[i];
            if (push.Body is null) continue;
            if (observer is not null) observer.Pushed(_wheels[i], push.Ray, push.Impulse, push.Point, push.Body.Position.ToNumerics());
            push.Body.ApplyImpulse(push.Impulse.ToJitter(), push.Point.ToJitter());
            push.Body = null;
        }
        observer?.PieceDone();
    }

    private void ComputeWheel(WheelCollider w, Rigidbody rb, RigidBody body, float h, ref WheelPush push)
    {
        Quaternion bodyRotation = body.Orientation.ToNumerics();
        Vector3 centre = body.Position.ToNumerics();
        Quaternion wheelRotation = bodyRotation * w.LocalRotation;
        Vector3 anchor = centre + Vector3.Transform(w.LocalAnchor, bodyRotation);
        Vector3 up = Vector3.Transform(Vector3.UnitY, wheelRotation);
        float travel = MathF.Max(0f, w.SuspensionDistance);
        float radius = MathF.Max(0.01f, w.Radius);
        float inertia = 0.5f * MathF.Max(w.WheelMass, 0.1f) * radius * radius;

        if (!CastRay(anchor, -up, travel + radius, Layers.DefaultRaycastLayers, false, null, body,
                out _, out float hitDistance, out Vector3 normal))
        {
            StepObserver?.Pushed(w, new WheelRay(anchor, -up, travel + radius), Vector3.Zero, centre, centre);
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

        float extension = hitDistance - radius;
        float bottomedOut = MathF.Max(0f, -extension);
        extension = Math.Clamp(extension, 0f, travel);
        Vector3 contact = anchor - up * hitDistance;
        Vector3 pointVelocity = body.Velocity.ToNumerics()
            + Vector3.Cross(body.AngularVelocity.ToNumerics(), contact - centre);
        float closing = Vector3.Dot(pointVelocity, up);

        // the spring carries the wheel's share of the weight at the target position, stiffer around it
        float share = rb.Mass / Math.Max(1, rb.Wheels.Count);
        float weight = share * MathF.Max(0f, -Vector3.Dot(_gravity, up));
        float restExtension = travel * (1f - MathUtil.Clamp01(w.TargetPosition));
        float load = weight + w.Spring * (restExtension - extension) - w.Damper * closing;
        if (bottomedOut > 0f) load += share * (BumpStopRate * BumpStopRate * bottomedOut - 2f * BumpStopRate * closing);
        load = MathF.Max(0f, load);

        // tyre axes along the ground, the forward one turned by the steering angle (positive towards +X)
        // the steering changes a few times a second at most: its heading in the wheel's frame is kept until then
        if (w.SteerAngle != w.HeadingSteer)
        {
            float steer = MathUtil.Rad(w.SteerAngle);
            w.HeadingSteer = w.SteerAngle;
            w.SteerHeading = new Vector3(MathF.Sin(steer), 0f, MathF.Cos(steer));
        }
        Vector3 forward = Vector3.Transform(w.SteerHeading, wheelRotation);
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
        push.Ray = new WheelRay(anchor, -up, travel + radius);
        push.Point = contact;
        push.Impulse = up * (load * h) + forwardOnGround * longitudinal + rightOnGround * lateral;

        w.IsGrounded = true;
        w.Extension = extension;
        w.SuspensionForce = load;
        w.ContactPoint = contact;
        w.AngularVelocity = along / radius;
        AdvanceSpin(w, h);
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

/// <summary>Told of each wheel's work in a piece of a physics step and of the characters' rays (see <see cref="PhysicsWorld.StepObserver"/>).</summary>
public interface IStepObserver
{
    /// <summary>
    /// A wheel cast <paramref name="ray"/> and pushed its body by <paramref name="impulse"/> (zero in the air) at
    /// <paramref name="point"/>, the body's centre of mass standing at <paramref name="centre"/>.
    /// </summary>
    void Pushed(WheelCollider wheel, WheelRay ray, Vector3 impulse, Vector3 point, Vector3 centre);

    /// <summary>Every wheel of the piece has pushed; Jitter2 advances next.</summary>
    void PieceDone();

    /// <summary>A character on <paramref name="body"/> cast <paramref name="ray"/> past its own body (a ground or kerb probe).</summary>
    void Probed(Rigidbody body, WheelRay ray);
}
