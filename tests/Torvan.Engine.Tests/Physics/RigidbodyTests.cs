/*
 * Checks how a Rigidbody moves, turns, sleeps and keeps in step with its object's Transform, by
 * running a simulation and comparing the outcome with hand-worked mechanics. Each test builds its
 * own PhysicsFixture, places boxes, lets time pass through Seconds or Steps, and then reads
 * Transform and Rigidbody. Loads that must act in every step come from small behaviours with a
 * FixedUpdate. A fixed step is 0.02 s and the ground's top lies at y = 0, so a 1 m cube at rest
 * has its centre near 0.5.
 */
using System.Numerics;

namespace Torvan.Engine.Tests.Physics;

public class RigidbodyTests
{
    [Fact]
    public void FallingBox_ComesToRestOnTheGround()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        SceneObject crate = f.DynamicBox("Crate", new Vector3(0f, 4f, 0f), Vector3.One, mass: 20f);
        var rb = crate.GetComponent<Rigidbody>()!;

        // Short enough to catch the box in free fall: the 3.5 m to the ground take √(2·3.5/9.81) ≈
        // 0.84 s. The 3 s that follow leave time to land and settle.
        f.Seconds(0.5f);
        Assert.InRange(crate.Transform.Position.Y, 2.5f, 3f);   // 4 − ½·9.81·0.5² = 2.77
        f.Seconds(3f);

        Assert.InRange(crate.Transform.Position.Y, 0.47f, 0.51f);
        Assert.True(rb.Velocity.Length() < 0.01f);
        Assert.True(MathUtil.Angle(Quaternion.Identity, crate.Transform.Rotation) < 1f);
    }

    [Fact]
    public void BoxDroppedOnItsEdge_TopplesFlat()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        SceneObject crate = f.DynamicBox("Crate", new Vector3(0f, 1.5f, 0f), Vector3.One);
        // Tilted by 30° the cube reaches 0.5·(cos 30° + sin 30°) ≈ 0.68 m below its centre, so at
        // 1.5 m it starts clear of the ground and lands on an edge.
        crate.Transform.Rotation = MathUtil.Euler(0f, 0f, 30f);

        f.Seconds(4f);

        Assert.InRange(crate.Transform.Position.Y, 0.47f, 0.51f);
        // resting on a face: the local up is one of the world axes
        Vector3 up = crate.Transform.Up;
        // The cube may settle on any face, so the largest absolute component is taken, whichever
        // axis and sign it has. 0.999 allows about 2.6° of error; the starting tilt of 30° would
        // give only 0.87.
        float alignment = MathF.Max(MathF.Abs(up.X), MathF.Max(MathF.Abs(up.Y), MathF.Abs(up.Z)));
        Assert.True(alignment > 0.999f, $"up {up}");
    }

    /// <summary>
    /// A tilted box falls over once its centre of mass lies beyond the edge of its foot, 0.3 m from
    /// the middle. With the centre 1.5 m up that happens at atan(0.3/1.5) ≈ 11°, less than the 15°
    /// given here. At −1.3 the centre is only 0.2 m up and the limit is atan(0.3/0.2) ≈ 56°.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]      // centre of mass in the middle of the 3 m tower: it falls over
    [InlineData(-1.3f, false)]  // centre of mass near its foot: it rights itself
    public void TiltedTower_FallsOrRightsItselfByItsCentreOfMass(float centreOfMassY, bool fallsOver)
    {
        using var f = new PhysicsFixture();
        f.Ground();
        SceneObject tower = f.DynamicBox("Tower", new Vector3(0f, 1.6f, 0f), new Vector3(0.6f, 3f, 0.6f), mass: 50f);
        tower.GetComponent<Rigidbody>()!.CenterOfMass = new Vector3(0f, centreOfMassY, 0f);
        tower.Transform.Rotation = MathUtil.Euler(0f, 0f, 15f);

        // The largest sampled tilt is kept as well, because the final angle alone cannot show that
        // the tower swung far over before it stood up again.
        float mostTilt = 0f;
        for (int i = 0; i < 20; i++)
        {
            f.Seconds(0.5f);
            mostTilt = MathF.Max(mostTilt, MathUtil.Angle(Vector3.UnitY, tower.Transform.Up));
        }

        float tilt = MathUtil.Angle(Vector3.UnitY, tower.Transform.Up);
        if (fallsOver) Assert.True(tilt > 60f, $"tilt {tilt}");
        else Assert.True(tilt < 2f && mostTilt < 20f, $"tilt {tilt}, at most {mostTilt}");
    }

    /// <summary>Adds the same force in every fixed step, as a behaviour would.</summary>
    private sealed class Thruster : Behaviour
    {
        public Vector3 Force;
        /// <summary>
        /// Added to the centre of mass in world axes, so the lever arm does not turn with the body.
        /// Zero selects a push through the centre, which causes no spin.
        /// </summary>
        public Vector3 Offset;

        protected internal override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            if (Offset == Vector3.Zero) rb.AddForce(Force);
            else rb.AddForceAtPosition(Force, rb.WorldCenterOfMass + Offset);
        }
    }

    [Theory]
    [InlineData(2f, 10f, 1f, 5f)]    // 10 N on 2 kg for 1 s: 5 m/s
    [InlineData(1f, 3f, 2f, 6f)]
    public void ForceInEveryStep_AcceleratesByForceOverMass(float mass, float force, float seconds, float speed)
    {
        using var f = new PhysicsFixture();
        SceneObject probe = f.DynamicBox("Probe", Vector3.Zero, Vector3.One, mass);
        var rb = probe.GetComponent<Rigidbody>()!;
        // There is no ground in this scene, so the vertical speed stays at zero only with gravity
        // off.
        rb.UseGravity = false;
        probe.AddComponent<Thruster>().Force = new Vector3(force, 0f, 0f);

        f.Seconds(seconds);

        Assert.Equal(speed, rb.Velocity.X, speed * 0.01f);
        Assert.Equal(0f, rb.Velocity.Y, 1e-3f);
    }

    /// <summary>Adds the same torque in every fixed step.</summary>
    private sealed class Twister : Behaviour
    {
        public Vector3 Torque;

        protected internal override void FixedUpdate() => GetComponent<Rigidbody>()!.AddTorque(Torque);
    }

    /// <summary>
    /// The expected spin is torque / inertia · time. The second row gives −0.5 · 6 · 1 = −3 rad/s,
    /// so the sign has to carry through too.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 3f)]     // 1 N·m on a 1 kg cube of 1 m (inertia 1/6 kg·m²) for 0.5 s: 3 rad/s
    [InlineData(-0.5f, 1f, -3f)]
    public void TorqueInEveryStep_SpinsTheBodyAboutItsAxisByTorqueOverInertia(float torque, float seconds, float spin)
    {
        using var f = new PhysicsFixture();
        SceneObject probe = f.DynamicBox("Probe", Vector3.Zero, Vector3.One);
        var rb = probe.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        // Damping would take off part of the spin in every step and leave the result short of the
        // formula.
        rb.AngularDamping = 0f;
        probe.AddComponent<Twister>().Torque = new Vector3(0f, torque, 0f);

        f.Seconds(seconds);

        Assert.Equal(spin, rb.AngularVelocity.Y, MathF.Abs(spin) * 0.05f);
        Assert.True(MathF.Abs(rb.AngularVelocity.X) + MathF.Abs(rb.AngularVelocity.Z) < 1e-3f);
        Assert.True(rb.Velocity.Length() < 1e-3f, $"a torque alone moved the body: {rb.Velocity}");
    }

    [Fact]
    public void RestingBodyWokenUp_IsAwakeFromTheNextStep_AndFallsAsleepAgainAtRest()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var crate = f.DynamicBox("Crate", new Vector3(0f, 0.5f, 0f), Vector3.One).GetComponent<Rigidbody>()!;
        f.Seconds(3f);
        Assert.True(crate.IsSleeping);

        crate.WakeUp();
        // Only one step, so that the check comes before the body has been still long enough to
        // fall asleep again.
        f.Steps(1);

        Assert.False(crate.IsSleeping);
        f.Seconds(3f);
        Assert.True(crate.IsSleeping);
    }

    /// <summary>
    /// The lever arm (0.5, 0, 0) crossed with the force (0, 0, 1) is a torque of (0, −0.5, 0). With
    /// an inertia of 1/6 kg·m² that makes about −1.5 rad/s after 0.5 s, so the limit of −0.1 tests
    /// the direction, not the amount.
    /// </summary>
    [Fact]
    public void ForceAtAPointBesideTheCentre_AlsoTurnsTheBody()
    {
        using var f = new PhysicsFixture();
        SceneObject probe = f.DynamicBox("Probe", Vector3.Zero, Vector3.One);
        var rb = probe.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.AngularDamping = 0f;
        // a push along +Z on the right side (+X) turns the body about −Y
        var thruster = probe.AddComponent<Thruster>();
        thruster.Force = new Vector3(0f, 0f, 1f);
        thruster.Offset = new Vector3(0.5f, 0f, 0f);

        f.Seconds(0.5f);

        // The point of attack does not change the linear part: 1 N on 1 kg for 0.5 s is 0.5 m/s.
        Assert.Equal(0.5f, rb.Velocity.Z, 0.01f);
        Assert.True(rb.AngularVelocity.Y < -0.1f, $"angular {rb.AngularVelocity}");
        Assert.True(MathF.Abs(rb.AngularVelocity.X) + MathF.Abs(rb.AngularVelocity.Z) < 1e-3f);
    }

    [Fact]
    public void FrozenRotation_DoesNotTurnUnderAnOffCentrePush()
    {
        using var f = new PhysicsFixture();
        SceneObject probe = f.DynamicBox("Probe", Vector3.Zero, Vector3.One);
        var rb = probe.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.FreezeRotation = true;
        var thruster = probe.AddComponent<Thruster>();
        thruster.Force = new Vector3(0f, 0f, 1f);
        thruster.Offset = new Vector3(0.5f, 0f, 0f);

        f.Seconds(0.5f);

        Assert.Equal(0.5f, rb.Velocity.Z, 0.01f);
        // Compared exactly, without a tolerance: a frozen rotation must not drift at all.
        Assert.Equal(Quaternion.Identity, probe.Transform.Rotation);
    }

    [Fact]
    public void SettingVelocity_MovesTheBodyAndItsTransform()
    {
        using var f = new PhysicsFixture();
        SceneObject probe = f.DynamicBox("Probe", Vector3.Zero, Vector3.One);
        var rb = probe.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;

        rb.Velocity = new Vector3(0f, 0f, 4f);
        f.Seconds(1f);

        // 4 m/s for 1 s is 4 m. One step covers 0.08 m, so with a tolerance of 0.02 m a single
        // step too many or too few fails.
        Assert.Equal(4f, probe.Transform.Position.Z, 0.02f);
    }

    [Fact]
    public void PlacingADynamicBodyByItsTransform_TeleportsIt()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        SceneObject crate = f.DynamicBox("Crate", new Vector3(0f, 0.5f, 0f), Vector3.One);
        f.Seconds(1f);

        crate.Transform.Position = new Vector3(30f, 0.5f, 0f);
        f.Steps(1);

        Assert.Equal(30f, crate.Transform.Position.X, 0.01f);
        // The ray shows that the collider moved along in the physics world, and not the Transform
        // alone.
        Assert.True(f.World.Raycast(new Vector3(30f, 5f, 0f), -Vector3.UnitY, out RaycastHit h));
        Assert.Equal("Crate", h.SceneObject.Name);
    }

    [Fact]
    public void KinematicBody_FollowsItsTransformAndShovesADynamicBox()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        // The facing sides start at −2.5 and −0.5, so the pusher meets the crate after 2 m, about
        // half of its 100 steps.
        SceneObject pusher = f.DynamicBox("Pusher", new Vector3(-3f, 0.5f, 0f), Vector3.One, kinematic: true);
        SceneObject crate = f.DynamicBox("Crate", new Vector3(0f, 0.5f, 0f), Vector3.One);
        f.Steps(5);

        // the game moves the pusher 2 m/s along +X by its transform
        for (int i = 0; i < 100; i++)
        {
            pusher.Transform.Position += new Vector3(0.04f, 0f, 0f);
            f.Steps(1);
        }

        Assert.Equal(1f, pusher.Transform.Position.X, 1e-3f);
        // The test never sets this velocity; it has to follow from the Transform's motion, 0.04 m
        // / 0.02 s = 2 m/s.
        Assert.True(pusher.GetComponent<Rigidbody>()!.Velocity.X > 1.9f);
        // The pusher ends at 1 and the centres of two touching 1 m cubes are 1 m apart, so the
        // crate should be near 2 or beyond. 1.9 allows for a slight overlap.
        Assert.True(crate.Transform.Position.X > 1.9f, $"crate at {crate.Transform.Position}");
    }

    [Fact]
    public void MassAndCentreOfMass_ChangedWhileRunning_TakeEffect()
    {
        using var f = new PhysicsFixture();
        SceneObject probe = f.DynamicBox("Probe", Vector3.Zero, Vector3.One, mass: 1f);
        var rb = probe.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        probe.AddComponent<Thruster>().Force = new Vector3(8f, 0f, 0f);
        f.Steps(1);

        rb.Mass = 4f;
        rb.CenterOfMass = new Vector3(0f, -0.3f, 0f);
        // Clears the 8 · 0.02 = 0.16 m/s gained in the first step, which is more than the
        // tolerance below. From rest, 8 N on 4 kg give 2 m/s after 1 s; the old mass would give 8.
        rb.Velocity = Vector3.Zero;
        f.Seconds(1f);

        Assert.Equal(2f, rb.Velocity.X, 0.03f);
        Assert.Equal(rb.WorldCenterOfMass.Y + 0.3f, probe.Transform.Position.Y, 1e-4f);
    }

    [Fact]
    public void ColliderOnAChildObject_MovesWithTheBody()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        SceneObject cart = f.Runtime.CreateObject("Cart");
        cart.Transform.Position = new Vector3(0f, 3f, 0f);
        // The cart has a body but no collider and the hull a collider but no body, so the cart can
        // land only if the child's shape counts as part of its body.
        cart.AddComponent<Rigidbody>().Mass = 10f;
        SceneObject hull = f.StaticBox("Hull", Vector3.Zero, new Vector3(2f, 0.5f, 2f), parent: cart.Transform);
        hull.Transform.LocalPosition = new Vector3(0f, -1f, 0f);

        f.Seconds(3f);

        // the child box rests on the ground, so its parent hovers 1 m above its centre
        Assert.InRange(hull.Transform.Position.Y, 0.22f, 0.26f);
        Assert.InRange(cart.Transform.Position.Y, 1.22f, 1.26f);
        Assert.Equal(1, f.World.RigidbodyCount);
    }

    [Fact]
    public void RemovingTheRigidbody_LeavesItsCollidersStatic()
    {
        using var f = new PhysicsFixture();
        SceneObject crate = f.DynamicBox("Crate", new Vector3(0f, 5f, 0f), Vector3.One);
        var rb = crate.GetComponent<Rigidbody>()!;
        f.Steps(1);

        rb.Enabled = false;
        // Read after one step of falling, so any speed the crate kept would show as movement
        // during the next second.
        Vector3 before = crate.Transform.Position;
        f.Seconds(1f);

        Assert.Equal(before, crate.Transform.Position);
        // Nothing else is in this scene for the ray to hit, so a hit without a Rigidbody means the
        // crate's collider is still there but belongs to no body.
        Assert.True(f.World.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out RaycastHit h));
        Assert.Null(h.Rigidbody);
    }

    [Fact]
    public void BodyMadeKinematicMidFall_StopsThere_AndFallsOnWhenDynamicAgain()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        SceneObject crate = f.DynamicBox("Crate", new Vector3(0f, 10f, 0f), Vector3.One);
        var rb = crate.GetComponent<Rigidbody>()!;
        f.Seconds(0.5f);

        rb.IsKinematic = true;
        f.Steps(1);
        Vector3 held = crate.Transform.Position;
        f.Seconds(1f);
        Assert.Equal(held, crate.Transform.Position);
        // The fall had built up about 4.9 m/s, which must be gone and not merely paused.
        Assert.True(rb.Velocity.Length() < 1e-3f);

        rb.IsKinematic = false;
        f.Seconds(3f);
        Assert.InRange(crate.Transform.Position.Y, 0.47f, 0.51f);
    }

    [Fact]
    public void SpawnedCopiesOfABodyTemplate_FallIndependently()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var template = new SceneObject("CrateTemplate");
        template.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);
        template.AddComponent<Rigidbody>().Mass = 3f;

        SceneObject a = f.Runtime.Spawn(template, new Vector3(0f, 2f, 0f), Quaternion.Identity);
        SceneObject b = f.Runtime.Spawn(template, new Vector3(5f, 6f, 0f), Quaternion.Identity);
        // Both copies are still in the air: the lower one needs √(2·1.5/9.81) ≈ 0.55 s to land.
        // Falling alike, they keep their 4 m difference in height.
        f.Seconds(0.5f);
        Assert.True(b.Transform.Position.Y > a.Transform.Position.Y + 3f);
        f.Seconds(2.5f);

        Assert.InRange(a.Transform.Position.Y, 0.47f, 0.51f);
        Assert.InRange(b.Transform.Position.Y, 0.47f, 0.51f);
        Assert.Equal(5f, b.Transform.Position.X, 0.01f);
        // Two bodies, not three: the template itself is not simulated.
        Assert.Equal(2, f.World.RigidbodyCount);
    }
}
