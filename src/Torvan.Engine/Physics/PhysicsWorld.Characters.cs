using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Torvan.Engine;

public sealed partial class PhysicsWorld
{
    private const float StepProbeHeight = 0.03f;   // m above the feet: a ray here finds the edge of a kerb
    private const float StepClearance = 0.02f;     // m lifted above the top of a step

    /// <summary>
    /// Sets each walking character's horizontal velocity for this step, keeping the vertical one, and lifts it
    /// onto a kerb or stair no higher than its step offset. Runs once per fixed step, before the pieces.
    /// </summary>
    private void ApplyMotors(float dt)
    {
        foreach (CharacterMotor m in _motors)
        {
            if (m.Body?.Body is not { MotionType: MotionType.Dynamic } body) continue;
            Vector3 wanted = m.StepVelocity(dt);
            JVector v = body.Velocity;
            // the lift of a step up lasts one step; then gravity has the character again
            float vertical = m.SteppingUp ? MathF.Min(v.Y, 0f) : v.Y;
            m.SteppingUp = false;
            if (wanted.X == 0f && wanted.Z == 0f && v.X == 0f && v.Z == 0f && vertical == v.Y) continue;
            body.Velocity = new JVector(wanted.X, vertical, wanted.Z);
            if (m.IsGrounded && m.StepOffset > 0f) StepUp(m, body, wanted, dt);
        }
    }

    private void StepUp(CharacterMotor m, RigidBody body, Vector3 wanted, float dt)
    {
        float speed = MathF.Sqrt(wanted.X * wanted.X + wanted.Z * wanted.Z);
        if (speed < 0.01f) return;
        var direction = new Vector3(wanted.X / speed, 0f, wanted.Z / speed);
        m.CapsuleBottom(out Vector3 sphere, out float radius);
        float feet = sphere.Y - radius;
        float reach = radius + speed * dt + 0.05f;
        var low = new Vector3(sphere.X, feet + StepProbeHeight, sphere.Z);

        // something low ahead that is steep (a ramp is walked up anyway) ...
        if (!CastRay(low, direction, reach, Layers.DefaultRaycastLayers, false, null, body, out _, out float edge, out Vector3 face)
            || face.Y > 0.7f) return;
        // ... with nothing at step height (else it is a wall) ...
        Vector3 high = low + Vector3.UnitY * m.StepOffset;
        if (CastRay(high, direction, reach, Layers.DefaultRaycastLayers, false, null, body, out _, out _, out _)) return;
        // ... and a flat top just beyond its edge
        Vector3 above = high + direction * (edge + 0.05f);
        if (!CastRay(above, -Vector3.UnitY, m.StepOffset, Layers.DefaultRaycastLayers, false, null, body, out _, out float down, out Vector3 top)
            || top.Y < 0.7f) return;
        float rise = above.Y - down - feet + StepClearance;
        if (rise <= 0f) return;
        JVector v = body.Velocity;
        body.Velocity = new JVector(v.X, MathF.Max(v.Y, rise / dt), v.Z);
        m.SteppingUp = true;
    }

    /// <summary>
    /// A character's contacts slide freely: Jitter2 combines the two bodies' friction, so a frictionless capsule
    /// alone would still drag along the city's walls. Runs after Jitter2 found this piece's contacts.
    /// </summary>
    private void MakeCharacterContactsFrictionless(TimeStep step)
    {
        foreach (CharacterMotor m in _motors)
        {
            if (m.Body?.Body is not { MotionType: MotionType.Dynamic } body) continue;
            foreach (Arbiter contact in body.Contacts) contact.Handle.Data.Friction = 0f;
        }
    }

    private void UpdateGrounded()
    {
        foreach (CharacterMotor m in _motors)
        {
            if (m.Body?.Body is not { } body) { m.IsGrounded = false; continue; }
            m.CapsuleBottom(out Vector3 sphere, out float radius);
            m.IsGrounded = CastRay(sphere, -Vector3.UnitY, radius + CharacterMotor.GroundProbe, Layers.DefaultRaycastLayers,
                false, null, body, out _, out _, out _);
        }
    }
}
