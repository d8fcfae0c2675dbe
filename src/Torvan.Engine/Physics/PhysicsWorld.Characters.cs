using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Torvan.Engine;

public sealed partial class PhysicsWorld
{
    private const float StepProbeHeight = 0.03f;   // m above the feet: a ray here finds the edge of a kerb
    private const float StepClearance = 0.02f;     // m lifted above the top of a step
    // a character whose last step ended this close to the velocity it was given met nothing on its way
    private const float HinderedSpeed = 0.01f;     // m/s

    /// <summary>
    /// Sets each walking character's horizontal velocity for this step, keeping the vertical one, and lifts it
    /// onto a kerb or stair no higher than its step offset. Runs once per fixed step, before the pieces. Kerbs are
    /// looked for only after something slowed the character in the last step: one that walks freely has nothing
    /// at its feet, and the step in which it meets a kerb is the one that slows it.
    /// </summary>
    private void ApplyMotors(float dt)
    {
        foreach (CharacterMotor m in _motors)
        {
            if (m.Body?.Body is not { MotionType: MotionType.Dynamic } body) continue;
            // where the capsule's bottom sphere sits on the body, for the contacts of the pieces to come
            m.CapsuleBottom(out Vector3 sphere, out float radius);
            m.BottomAboveBody = sphere.Y - body.Position.Y;
            m.FlatEnough = radius / (radius + CharacterMotor.GroundProbe);
            m.HeldUp = false;
            Vector3 wanted = m.StepVelocity(dt);
            JVector v = body.Velocity;
            float offX = v.X - m.GivenVelocity.X, offZ = v.Z - m.GivenVelocity.Y;
            bool hindered = offX * offX + offZ * offZ > HinderedSpeed * HinderedSpeed;
            m.GivenVelocity = new Vector2(wanted.X, wanted.Z);
            // the lift of a step up lasts one step; then gravity has the character again
            float vertical = m.SteppingUp ? MathF.Min(v.Y, 0f) : v.Y;
            m.SteppingUp = false;
            if (wanted.X == 0f && wanted.Z == 0f && v.X == 0f && v.Z == 0f && vertical == v.Y) continue;
            body.Velocity = new JVector(wanted.X, vertical, wanted.Z);
            if (hindered && m.IsGrounded && m.StepOffset > 0f) StepUp(m, body, wanted, dt);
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
        if (!ProbeRay(m, body, low, direction, reach, out float edge, out Vector3 face) || face.Y > 0.7f) return;
        // ... with nothing at step height (else it is a wall) ...
        Vector3 high = low + Vector3.UnitY * m.StepOffset;
        if (ProbeRay(m, body, high, direction, reach, out _, out _)) return;
        // ... and a flat top just beyond its edge
        Vector3 above = high + direction * (edge + 0.05f);
        if (!ProbeRay(m, body, above, -Vector3.UnitY, m.StepOffset, out float down, out Vector3 top) || top.Y < 0.7f) return;
        float rise = above.Y - down - feet + StepClearance;
        if (rise <= 0f) return;
        JVector v = body.Velocity;
        body.Velocity = new JVector(v.X, MathF.Max(v.Y, rise / dt), v.Z);
        m.SteppingUp = true;
    }

    /// <summary>
    /// A character's contacts slide freely: Jitter2 combines the two bodies' friction, so a frictionless capsule
    /// alone would still drag along the city's walls. Runs after Jitter2 found this piece's contacts, which also
    /// tell whether the static city holds the character up (the last piece's answer stands).
    /// </summary>
    private void MakeCharacterContactsFrictionless(TimeStep step)
    {
        foreach (CharacterMotor m in _motors)
        {
            if (m.Body?.Body is not { MotionType: MotionType.Dynamic } body) continue;
            bool held = false;
            foreach (Arbiter contact in body.Contacts)
            {
                ref ContactData data = ref contact.Handle.Data;
                data.Friction = 0f;
                if (!held) held = HoldsUp(m, body, contact, ref data);
            }
            m.HeldUp = held;
        }
    }

    // a touch below the bottom sphere's centre from a static collider rays see, no steeper than the probe ray reaches
    private static bool HoldsUp(CharacterMotor m, RigidBody body, Arbiter contact, ref ContactData data)
    {
        bool first = contact.Body1 == body;
        if ((first ? contact.Body2 : contact.Body1).Tag is not Collider { IsTrigger: false } c
            || !Layers.Contains(Layers.DefaultRaycastLayers, c.SceneObject.Layer)) return false;
        return Holds(in data.Contact0, data.UsageMask & ContactData.MaskContact0, first, m)
            || Holds(in data.Contact1, data.UsageMask & ContactData.MaskContact1, first, m)
            || Holds(in data.Contact2, data.UsageMask & ContactData.MaskContact2, first, m)
            || Holds(in data.Contact3, data.UsageMask & ContactData.MaskContact3, first, m);
    }

    // Jitter2's contact normal points from the arbiter's first body to its second
    private static bool Holds(in ContactData.Contact contact, uint used, bool characterFirst, CharacterMotor m)
    {
        if (used == 0) return false;
        float up = characterFirst ? -contact.Normal.Y : contact.Normal.Y;
        float height = characterFirst ? contact.RelativePosition1.Y : contact.RelativePosition2.Y;
        return up >= m.FlatEnough && height <= m.BottomAboveBody;
    }

    /// <summary>
    /// After the pieces: whether each character stands on something — held up by the city in the last piece, or
    /// else ground found by a ray just below the capsule. A character asleep where it was last probed, with nothing
    /// added, removed or moved since, keeps its answer.
    /// </summary>
    private void UpdateGrounded()
    {
        foreach (CharacterMotor m in _motors)
        {
            if (m.Body?.Body is not { } body) { m.IsGrounded = false; continue; }
            JVector at = body.Position;
            if (!body.IsActive && m.ProbedVersion == _sceneryVersion && at == m.ProbedAt) continue;
            m.ProbedVersion = _sceneryVersion;
            m.ProbedAt = at;
            if (m.HeldUp && body.IsActive)
            {
                m.IsGrounded = true;
                continue;
            }
            m.CapsuleBottom(out Vector3 sphere, out float radius);
            m.IsGrounded = ProbeRay(m, body, sphere, -Vector3.UnitY, radius + CharacterMotor.GroundProbe, out _, out _);
        }
    }

    // a character's ray past its own body, on the layers rays see by default; told to a measuring host
    private bool ProbeRay(CharacterMotor m, RigidBody body, Vector3 origin, Vector3 direction, float length, out float distance, out Vector3 normal)
    {
        StepObserver?.Cast(m.Body!, new WheelRay(origin, direction, length));
        return CastRay(origin, direction, length, Layers.DefaultRaycastLayers, false, null, body, out _, out distance, out normal);
    }
}
