/*
 * Puts capsule characters into a simulated physics world and checks where they end up and whether
 * they count as grounded. Each test builds its own PhysicsFixture, adds ground and obstacles,
 * gives a character a velocity with Move or Push, lets time pass with Seconds or Steps, and then
 * reads the transform, the motor or a ray. A character's position is at its feet, so standing on
 * the ground means Y = 0. Places and speeds are mostly compared with a tolerance, as they come out
 * of a simulation.
 */
using System.Numerics;

namespace Torvan.Engine.Tests.Physics;

public class CharacterMotorTests
{
    /// <summary>Ground, and a wall whose near face is the plane x = 5 (1 m thick, 4 m high, 40 m long).</summary>
    private static PhysicsFixture WithWall()
    {
        var f = new PhysicsFixture();
        f.Ground();
        // The near face is at 5.5 − 1 / 2 = 5, and a centre 2 m up with a height of 4 m stands the
        // wall on the ground. The wall reaches 20 m to either side, more than any slide here
        // needs. The caller disposes the fixture.
        f.StaticBox("Wall", new Vector3(5.5f, 2f, 0f), new Vector3(1f, 4f, 40f));
        return f;
    }

    [Fact]
    public void WalkingIntoAWall_StopsFlushAgainstIt()
    {
        using var f = WithWall();
        CharacterMotor hero = f.Character("Hero", Vector3.Zero);

        // One call is enough: the velocity stays set, and the character walks on until told
        // otherwise.
        hero.Move(new Vector3(3f, 0f, 0f));
        f.Seconds(1f);
        Assert.Equal(3f, hero.Transform.Position.X, 0.05f);
        // Without the wall it would now be at 3 × 4 = 12 m.
        f.Seconds(3f);

        // the capsule's radius is 0.4 m: its centre stops 0.4 m before the face
        Assert.Equal(4.6f, hero.Transform.Position.X, 0.03f);
        Assert.Equal(0f, hero.Transform.Position.Z, 0.01f);
        // Pressing against the wall must not turn the character, so the rotation is compared
        // exactly.
        Assert.Equal(Quaternion.Identity, hero.Transform.Rotation);
        Assert.True(hero.IsGrounded);
    }

    [Fact]
    public void WalkingIntoAWallAtAnAngle_SlidesAlongItAtTheSpeedAlongTheWall()
    {
        using var f = WithWall();
        CharacterMotor hero = f.Character("Hero", new Vector3(4f, 0f, 0f));
        hero.Move(new Vector3(3f, 0f, 2f));
        // The wall is 0.6 m away, reached after about 0.2 s. Measuring Z only after a full second
        // keeps the approach out of the result.
        f.Seconds(1f);
        float z = hero.Transform.Position.Z;

        f.Seconds(2f);

        Assert.Equal(4.6f, hero.Transform.Position.X, 0.03f);
        // 2 m/s along the wall for 2 s gives 4 m: pressing into the wall at 3 m/s costs no speed
        // along it.
        Assert.Equal(z + 4f, hero.Transform.Position.Z, 0.05f);
    }

    [Fact]
    public void Character_CanBeTurnedByItsTransformWhileWalking()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        CharacterMotor hero = f.Character("Hero", Vector3.Zero);

        // turn a little every frame and walk where it faces, like the hero's movement controller
        for (int i = 0; i < 100; i++)
        {
            hero.Transform.Rotation = MathUtil.Euler(0f, i * 0.9f, 0f);
            // Forward is read after the turn, so each step already walks in the new direction.
            hero.Move(hero.Transform.Forward * 2f);
            f.Steps(1);
        }

        // The last turn is 99 × 0.9 = 89.1 degrees; a step that wrote the body's own rotation back
        // would lose it.
        Assert.Equal(89.1f, hero.Transform.EulerAngles.Y, 0.01f);
        Assert.Equal(0f, hero.Transform.Position.Y, 0.02f);
        Assert.True(hero.IsGrounded);
        // a quarter circle of 4 m length: radius 4 / (π / 2) ≈ 2.5 m
        Assert.InRange(hero.Transform.Position.X, 2.2f, 2.8f);
        // It starts facing +Z and ends facing +X, turning evenly, so both distances come out the
        // same.
        Assert.InRange(hero.Transform.Position.Z, 2.2f, 2.8f);
    }

    // the capsule is Jitter2's body itself, centred on it: a capsule moved on its object, or joined by a second solid
    // collider, must still stand on the ground with its object where the capsule puts it
    [Theory]
    [InlineData(1.5f, false, -0.6f)]   // the capsule raised 0.6 m on its object: the object sinks 0.6 m below the ground
    [InlineData(0.9f, true, 0f)]       // a second solid box joins, high on the object: the capsule still stands on the ground
    public void CharacterWhoseCollidersChange_StandsWhereItsCapsulePutsIt(float centre, bool secondCollider, float feet)
    {
        using var f = new PhysicsFixture();
        f.Ground();
        CharacterMotor m = f.Character("Walker", Vector3.Zero);
        // Let it settle first, so that the colliders change on a body already in the simulation.
        f.Seconds(1f);

        // The capsule's lower end is 0.9 m below its centre, so the feet end up at 0.9 − centre:
        // 0.9 − 1.5 = −0.6. In the second row 0.9 changes nothing, and only the hat is new.
        m.GetComponent<CapsuleCollider>()!.Center = new Vector3(0f, centre, 0f);
        if (secondCollider)
        {
            SceneObject hat = f.Runtime.CreateObject("Hat", m.Transform);
            // The hat's underside is at 2.2 − 0.15 = 2.05 m, clear of the capsule's top at 1.8 m.
            hat.Transform.LocalPosition = new Vector3(0f, 2.2f, 0f);
            hat.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
        }
        f.Seconds(2f);

        Assert.Equal(feet, m.Transform.Position.Y, 0.03f);
        Assert.True(m.IsGrounded);
        // In both rows the capsule's middle is 0.9 m above the ground. The ray meets its side at 5
        // − 0.4 = 4.6 m, which shows that the solid shape is where the ground contact says.
        Assert.True(f.World.Raycast(new Vector3(-5f, 0.9f, 0f), Vector3.UnitX, out RaycastHit h));
        Assert.Equal(4.6f, h.Distance, 0.02f);
    }

    [Fact]
    public void FallingCharacter_IsNotGroundedUntilItLands()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        CharacterMotor hero = f.Character("Hero", new Vector3(0f, 3f, 0f));

        // Five steps are too few to fall 3 m. The downward speed checked below shows that it is
        // really falling and not just hanging there ungrounded.
        f.Steps(5);
        Assert.False(hero.IsGrounded);
        Assert.True(hero.ActualVelocity.Y < -0.5f);
        f.Seconds(2f);

        Assert.True(hero.IsGrounded);
        Assert.Equal(0f, hero.Transform.Position.Y, 0.02f);
    }

    // what it stands on: the ground's layer, or a crate (a body) on the ground
    [Theory]
    [InlineData("ground", true)]
    [InlineData("ground on the ignore-raycast layer", false)]
    [InlineData("crate", true)]
    public void StandingCharacter_IsGroundedOnWhatProbesSee(string under, bool grounded)
    {
        using var f = new PhysicsFixture();
        // The row's text picks the layer: any text with "ignore" in it puts the ground where
        // probes do not look.
        f.StaticBox("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(200f, 1f, 200f), layer: under.Contains("ignore") ? Layers.IgnoreRaycast : 0);
        Vector3 feet = Vector3.Zero;
        if (under == "crate")
        {
            f.DynamicBox("Crate", new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 2f), mass: 500f);
            // The crate's top is at y = 1; starting 5 cm above it avoids beginning inside the
            // crate.
            feet = new Vector3(0f, 1.05f, 0f);
        }
        CharacterMotor hero = f.Character("Hero", feet);

        f.Seconds(1f);
        // Half a second at 0.5 m/s is 0.25 m, well within the 1 m to the crate's edge, so
        // grounding is checked while walking and not only at rest.
        hero.Move(new Vector3(0.5f, 0f, 0f));
        f.Seconds(0.5f);

        Assert.Equal(grounded, hero.IsGrounded);
    }

    [Theory]
    [InlineData("removed")]
    [InlineData("lowered by the game")]
    public void CharacterAsleepOnTheGround_IsNoLongerGroundedWhenTheGroundGoes(string change)
    {
        using var f = new PhysicsFixture();
        SceneObject ground = f.Ground();
        CharacterMotor hero = f.Character("Hero", Vector3.Zero);
        f.Seconds(3f);
        // Guards the test itself: with the body still awake, the case of a sleeping character
        // would not be tested at all.
        Assert.True(hero.Body!.IsSleeping);
        Assert.True(hero.IsGrounded);

        if (change == "removed") ground.SetActive(false);
        else ground.Transform.Position += new Vector3(0f, -1f, 0f);
        // A single step has to be enough. The sleeping body must not keep its old answer until
        // something else wakes it.
        f.Steps(1);

        Assert.False(hero.IsGrounded);
    }

    [Fact]
    public void CharacterTurnedByItsTransform_PlacesAColliderAddedLaterOnItsTurnedSide()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        CharacterMotor hero = f.Character("Hero", Vector3.Zero);
        // The body is in the simulation, unturned, before the transform turns it; a turn made
        // before the first step would be a different case.
        f.Steps(2);
        // faces +X now; its fist reaches 1 m ahead, at chest height
        hero.Transform.Rotation = MathUtil.Euler(0f, 90f, 0f);
        f.Steps(2);
        SceneObject fist = f.Runtime.CreateObject("Fist", hero.Transform);
        // Turned by 90 degrees, the local offset (0, 1.2, 1) lies at (1, 1.2, 0) in the world.
        fist.Transform.LocalPosition = new Vector3(0f, 1.2f, 1f);
        var box = fist.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.2f, 0.2f, 0.2f);
        box.IsTrigger = true;
        f.Steps(1);

        // Triggers have to be asked for, or the ray would pass the fist. Placed as if the hero
        // were unturned, the fist would be at z = 1, and the ray would meet the capsule instead.
        Assert.True(f.World.Raycast(new Vector3(5f, 1.2f, 0f), -Vector3.UnitX, out RaycastHit hit, triggers: QueryTriggers.Collide));

        Assert.Equal("Fist", hit.SceneObject.Name);
        // The fist's near face is at 1 + 0.1 = 1.1, and 5 − 1.1 = 3.9.
        Assert.Equal(3.9f, hit.Distance, 0.02f);
    }

    [Fact]
    public void Motor_WithoutAScenedBody_AddsAnUprightFrictionlessOne()
    {
        using var f = new PhysicsFixture();
        SceneObject walker = f.Runtime.CreateObject("Civilian");

        // The body and the capsule must be there as soon as the component is added; no step is run
        // before they are checked.
        var motor = walker.AddComponent<CharacterMotor>();

        var rb = walker.GetComponent<Rigidbody>();
        Assert.NotNull(rb);
        // The motor has to drive the body found on the object, not a second one of its own.
        Assert.Same(rb, motor.Body);
        Assert.True(rb.FreezeRotation);
        Assert.Equal(0f, rb.Friction);
        Assert.NotNull(walker.GetComponent<CapsuleCollider>());
    }

    [Fact]
    public void CharacterPushedIntoAnotherCharacter_DoesNotPassThroughIt()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        CharacterMotor hero = f.Character("Hero", Vector3.Zero);
        CharacterMotor enemy = f.Character("Enemy", new Vector3(3f, 0f, 0f));

        hero.Move(new Vector3(2f, 0f, 0f));
        enemy.Move(new Vector3(-2f, 0f, 0f));
        // They close 3 m at 4 m/s and touch after (3 − 0.8) / 4 = 0.55 s, then keep pressing for
        // the rest of the time.
        f.Seconds(2f);

        float gap = enemy.Transform.Position.X - hero.Transform.Position.X;
        // Two radii of 0.4 m make 0.8 m. Had they passed through each other, the gap would be
        // negative.
        Assert.InRange(gap, 0.75f, 0.85f);
    }

    [Theory]
    [InlineData(0.15f, true)]   // a kerb
    [InlineData(0.28f, true)]   // just under the 0.3 m step offset
    [InlineData(0.5f, false)]   // a ledge: stops there like at a wall
    public void WalkingIntoALowStep_ClimbsItOnlyIfNoHigherThanTheStepOffset(float height, bool climbs)
    {
        using var f = new PhysicsFixture();
        f.Ground();
        // a raised sidewalk from x = 3 to x = 13
        f.StaticBox("Sidewalk", new Vector3(8f, height / 2f, 0f), new Vector3(10f, height, 10f));
        CharacterMotor hero = f.Character("Hero", Vector3.Zero);

        hero.Move(new Vector3(3f, 0f, 0f));
        // 3 m/s for 2.5 s is 7.5 m on the flat; the range below allows for some delay at the edge
        // but not for getting stuck there.
        f.Seconds(2.5f);

        Vector3 p = hero.Transform.Position;
        if (climbs)
        {
            Assert.Equal(height, p.Y, 0.03f);
            Assert.InRange(p.X, 6f, 7.6f);
            Assert.True(hero.IsGrounded);
            // The climb must be over, with no upward speed left to make it hop.
            Assert.True(MathF.Abs(hero.ActualVelocity.Y) < 0.1f);
        }
        else
        {
            // The edge is at x = 3, and the radius of 0.4 m stops the centre at 2.6.
            Assert.Equal(2.6f, p.X, 0.03f);
            Assert.Equal(0f, p.Y, 0.02f);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    public void Push_CarriesTheCharacterSpeedOverDampingMetres_OnTopOfItsWalk_ThenFades(float walk)
    {
        using var f = new PhysicsFixture();
        f.Ground();
        CharacterMotor hero = f.Character("Hero", Vector3.Zero);
        hero.Move(new Vector3(0f, 0f, walk));
        f.Seconds(0.5f);
        // Taken once the walk is under way, so that walking adds exactly 2 s × its speed to the
        // distance.
        Vector3 start = hero.Transform.Position;

        // The upward 3 m/s must have no lasting effect: the character is expected back on the
        // ground at the end.
        hero.Push(new Vector3(6f, 3f, 0f));
        f.Seconds(2f);

        // 6 m/s fading at 8 per second: 6 / 8 = 0.75 m sideways, and the walk goes on meanwhile
        Vector3 moved = hero.Transform.Position - start;
        Assert.Equal(0.75f, moved.X, 0.05f);
        Assert.Equal(walk * 2f, moved.Z, 0.05f);
        Assert.Equal(0f, hero.Transform.Position.Y, 0.02f);
        // Compared without a tolerance: a plain exponential fade would still leave about 0.0000007
        // m/s after 2 s, so the push has to end at exactly zero.
        Assert.Equal(Vector3.Zero, hero.PushVelocity);
        Assert.Equal(walk, hero.ActualVelocity.Z, 0.01f);
        Assert.Equal(0f, hero.ActualVelocity.X, 0.01f);
    }

    [Fact]
    public void Push_IntoAWall_StopsAtTheWall()
    {
        using var f = WithWall();
        CharacterMotor hero = f.Character("Hero", new Vector3(4f, 0f, 0f));
        f.Seconds(0.2f);

        // Unhindered, this push would carry it 20 / 8 = 2.5 m to x = 6.5, beyond the wall's far
        // face at 6. A character that tunnelled through would therefore show up.
        hero.Push(new Vector3(20f, 0f, 0f));
        f.Seconds(1f);

        Assert.Equal(4.6f, hero.Transform.Position.X, 0.03f);
    }
}
