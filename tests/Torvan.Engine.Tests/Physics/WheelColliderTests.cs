/*
 * Checks suspension, drive, steering and braking by running a whole car in a physics world and
 * measuring where it ends up. Each test builds its own Car, which owns the physics fixture. Most
 * then let it drop and settle, set the controls through Drive and advance time with F.Seconds or
 * F.Steps; simulated time passes only in those calls. Results are read from the body's transform
 * and velocity and from the wheels, mostly as ranges, because they come out of a simulation.
 */
using System.Numerics;

namespace Torvan.Engine.Tests.Physics;

public class WheelColliderTests
{
    /// <summary>
    /// A car on a large flat ground: a 1.8 × 0.6 × 4 m body box on a rigid body, four wheel colliders at
    /// (±0.8, 0, ±1.3) in the order front-right, front-left, back-right, back-left, centre of mass lowered 0.2 m.
    /// </summary>
    private sealed class Car : IDisposable
    {
        /// <summary>
        /// The car owns this world and passes Dispose on to it, so a test must hold the car in a
        /// using.
        /// </summary>
        public readonly PhysicsFixture F = new();
        public readonly SceneObject Body;
        public readonly Rigidbody Rb;
        /// <summary>
        /// Indices 0 and 1 are the front wheels; Drive and the test that lowers the front wheels
        /// rely on this order.
        /// </summary>
        public readonly WheelCollider[] Wheels = new WheelCollider[4];

        public Car(float mass = 1500f, float spring = 35000f, float damper = 4500f, float travel = 0.3f, float wheelMass = 20f)
        {
            F.Ground(2000f);
            Body = F.Runtime.CreateObject("Car");
            // The wheel anchors sit at body height, beyond their longest reach: 0.35 m radius +
            // 0.3 m travel = 0.65 m, so the car drops 0.15 m before its wheels touch. Tests that
            // need contact must run the world first.
            Body.Transform.Position = new Vector3(0f, 0.8f, 0f);
            var box = Body.AddComponent<BoxCollider>();
            box.Size = new Vector3(1.8f, 0.6f, 4f);
            // The box spans 0.35 ± 0.3 m, so its underside lies 0.05 m above the wheel anchors and
            // the wheels, not the box, carry the car.
            box.Center = new Vector3(0f, 0.35f, 0f);
            Rb = Body.AddComponent<Rigidbody>();
            Rb.Mass = mass;
            Rb.CenterOfMass = new Vector3(0f, -0.2f, 0f);
            (float X, float Z)[] places = [(0.8f, 1.3f), (-0.8f, 1.3f), (0.8f, -1.3f), (-0.8f, -1.3f)];
            for (int i = 0; i < 4; i++)
            {
                SceneObject w = F.Runtime.CreateObject("Wheel" + i, Body.Transform);
                w.Transform.LocalPosition = new Vector3(places[i].X, 0f, places[i].Z);
                var wheel = w.AddComponent<WheelCollider>();
                wheel.Radius = 0.35f;
                wheel.Spring = spring;
                wheel.Damper = damper;
                wheel.SuspensionDistance = travel;
                wheel.WheelMass = wheelMass;
                Wheels[i] = wheel;
            }
        }

        /// <summary>
        /// Length of the whole velocity, so 10 m/s gives 36; it has no sign, and falling or sliding
        /// sideways counts too.
        /// </summary>
        public float SpeedKmh => Rb.Velocity.Length() * 3.6f;

        /// <summary>
        /// Writes all three controls on all four wheels, so an argument left out resets its
        /// control: Drive(0f) also straightens the wheels and releases the brakes. The full
        /// frontTorque goes to each front wheel, not shared between them, while the brake acts on
        /// all four.
        /// </summary>
        public void Drive(float frontTorque, float steer = 0f, float brake = 0f)
        {
            for (int i = 0; i < 4; i++)
            {
                Wheels[i].MotorTorque = i < 2 ? frontTorque : 0f;
                Wheels[i].SteerAngle = i < 2 ? steer : 0f;
                Wheels[i].BrakeTorque = brake;
            }
        }

        public void Dispose() => F.Dispose();
    }

    /// <summary>Counts the rays cast past the car's body in each physics step.</summary>
    private sealed class RayCounter(Rigidbody car) : IStepObserver
    {
        public int Rays;

        public void Cast(Rigidbody body, WheelRay ray) { if (body == car) Rays++; }
        public void Pushed(WheelCollider wheel, Vector3 impulse, Vector3 point, Vector3 centre) { }
        public void PieceDone() { }
    }

    [Fact]
    public void DrivenCar_CastsOneRayPerWheelPerStep_ParkedAsleep_NoneUntilDrivenAgain()
    {
        using var car = new Car();
        var counter = new RayCounter(car.Rb);
        car.F.World.StepObserver = counter;
        car.F.Seconds(1f);
        car.Drive(3600f);
        car.F.Seconds(1f);

        // Cleared once the car is moving, so only the next steps count: 4 wheels × 10 steps = 40.
        // Equality catches a doubled ray as well as a missed one.
        counter.Rays = 0;
        car.F.Steps(10);
        Assert.Equal(40, counter.Rays);

        car.Drive(0f, brake: 3000f);
        // Stepping singly stops as soon as the body sleeps; the cap of 500 turns a car that never
        // sleeps into the failure below instead of an endless loop.
        for (int i = 0; i < 500 && !car.Rb.IsSleeping; i++) car.F.Steps(1);
        Assert.True(car.Rb.IsSleeping, "the braked car never fell asleep");
        Vector3 parked = car.Body.Transform.Position;
        counter.Rays = 0;
        car.F.Seconds(2f);
        Assert.Equal(0, counter.Rays);
        // Compared without tolerance: a sleeping body must not drift at all.
        Assert.Equal(parked, car.Body.Transform.Position);

        // The new torque alone has to wake the car, as nothing else touches it.
        car.Drive(3600f);
        car.F.Seconds(2f);
        Assert.True(car.SpeedKmh > 10f, $"{car.SpeedKmh} km/h after driving off again");
        Assert.True(counter.Rays >= 4 * 99, $"{counter.Rays} rays");
    }

    [Theory]
    [InlineData(1500f, 35000f, 4500f, 0.3f, 20f)]
    // the traffic cars' rig: heavy body, short stiff travel, heavy wheels
    [InlineData(4000f, 25000f, 1500f, 0.05f, 1500f)]
    public void ParkedCar_SettlesOnItsWheelsAndStaysPut(float mass, float spring, float damper, float travel, float wheelMass)
    {
        using var car = new Car(mass, spring, damper, travel, wheelMass);

        car.F.Seconds(3f);
        Vector3 parked = car.Body.Transform.Position;
        // The first three seconds take up the drop, so this second stretch measures only the creep
        // of a settled car.
        car.F.Seconds(3f);

        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));
        // held near the middle of the travel, the body box clear of the ground
        Assert.All(car.Wheels, w => Assert.InRange(w.Extension, 0.2f * travel, 0.8f * travel));
        // On level ground the body's height is wheel radius + extension, so this is the lower
        // limit above less 1 cm: 0.40 m for 0.3 m of travel.
        Assert.True(car.Body.Transform.Position.Y > 0.35f + 0.2f * travel - 0.01f);
        Assert.True(Vector3.Distance(parked, car.Body.Transform.Position) < 0.02f, $"crept from {parked} to {car.Body.Transform.Position}");
        Assert.True(MathUtil.Angle(Vector3.UnitY, car.Body.Transform.Up) < 1f);
    }

    [Theory]
    [InlineData(1500f, 35000f, 4500f, 0.3f, 20f)]
    [InlineData(4000f, 25000f, 1500f, 0.05f, 1500f)]
    public void FrontDrive_ReachesThirtyKmhWithinAFewSeconds(float mass, float spring, float damper, float travel, float wheelMass)
    {
        using var car = new Car(mass, spring, damper, travel, wheelMass);
        car.F.Seconds(1f);

        car.Drive(3600f);
        float seconds = 0f;
        // A car that never gets there leaves the loop after 10 s and fails the range below.
        while (car.SpeedKmh < 30f && seconds < 10f)
        {
            car.F.Steps(1);
            seconds += GameClock.FixedDeltaTime;
        }

        // The lower bound matters too: 30 km/h is 8.3 m/s, so arriving in under 1 s would take
        // more than 8.3 m/s².
        Assert.InRange(seconds, 1f, 5f);
        // straight ahead along +Z, wheels spinning forwards
        Vector3 p = car.Body.Transform.Position;
        Assert.True(p.Z > 3f && MathF.Abs(p.X) < 0.1f, $"at {p}");
        // Without slip, 8.3 m/s on a 0.35 m radius is about 227 rpm; the undriven rear wheels must
        // turn as well.
        Assert.All(car.Wheels, w => Assert.True(w.Rpm > 100f, $"rpm {w.Rpm}"));
    }

    [Theory]
    [InlineData(20f, 1f)]
    [InlineData(-20f, -1f)]
    public void SteeredCar_TurnsTowardsTheSideOfTheSteer(float steer, float side)
    {
        using var car = new Car();
        car.F.Seconds(1f);
        car.Drive(2000f);
        car.F.Seconds(2f);

        car.Drive(1000f, steer);
        car.F.Seconds(1.5f);

        Vector3 p = car.Body.Transform.Position;
        // A signed angle is needed here: a yaw of 330° has to count as −30°, so that multiplying
        // by side makes a left turn positive.
        float yaw = MathUtil.DeltaAngle(0f, car.Body.Transform.EulerAngles.Y);
        Assert.True(p.X * side > 2f, $"at {p}");
        Assert.True(yaw * side > 30f, $"yaw {yaw}");
        Assert.True(MathUtil.Angle(Vector3.UnitY, car.Body.Transform.Up) < 10f, "stays on its wheels");
    }

    [Fact]
    public void BrakedCar_StopsAndStaysStopped()
    {
        using var car = new Car();
        car.F.Seconds(1f);
        car.Drive(3600f);
        car.F.Seconds(3f);
        // Proves the car was moving, without which the stop below would show nothing.
        Assert.True(car.SpeedKmh > 35f);

        car.Drive(0f, brake: 3000f);
        car.F.Seconds(3f);
        Vector3 stopped = car.Body.Transform.Position;
        car.F.Seconds(2f);

        Assert.True(car.SpeedKmh < 0.5f, $"{car.SpeedKmh} km/h");
        Assert.True(Vector3.Distance(stopped, car.Body.Transform.Position) < 0.05f);
    }

    [Fact]
    public void BrakeStrongerThanTheDrive_HoldsTheCar()
    {
        using var car = new Car();
        car.F.Seconds(1f);

        car.Drive(3600f, brake: 8000f);
        car.F.Seconds(3f);

        Assert.True(car.SpeedKmh < 0.5f, $"{car.SpeedKmh} km/h");
    }

    [Fact]
    public void CoastingCar_SlowsDownWithoutDrive()
    {
        using var car = new Car();
        car.F.Seconds(1f);
        car.Drive(3600f);
        car.F.Seconds(2f);
        float speed = car.SpeedKmh;

        car.Drive(0f);
        car.F.Seconds(3f);

        // Must lose at least 0.5 % of its speed but no more than half: from 40 km/h, it ends
        // between 20 and 39.8.
        Assert.InRange(car.SpeedKmh, speed * 0.5f, speed * 0.995f);
    }

    [Fact]
    public void WorldPose_HangsTheWheelBelowItsAnchorTurnedBySteerAndSpin()
    {
        using var car = new Car();
        car.F.Seconds(2f);
        WheelCollider front = car.Wheels[0];

        front.GetWorldPose(out Vector3 restPosition, out Quaternion restRotation);
        Assert.Equal(front.Transform.Position.Y - front.Extension, restPosition.Y, 1e-4f);
        // With an extension of zero the check above would pass even if the pose ignored the
        // suspension.
        Assert.True(front.Extension > 0.05f);

        // No step runs before the next read, so the pose has to follow the steer angle at once.
        front.SteerAngle = 30f;
        front.GetWorldPose(out _, out Quaternion steered);
        // the wheel's axle (its local X) turns with the steer, towards −Z for a steer towards +X
        Vector3 axle = Vector3.Transform(Vector3.UnitX, steered);
        // Turning +X by 30° about Y gives Z = −sin 30° = −0.5.
        Assert.Equal(-0.5f, axle.Z, 0.02f);

        front.SteerAngle = 0f;
        car.Drive(3600f);
        // Few steps on purpose: the top's Z follows the sine of the spin, which is positive only
        // during the first half turn.
        car.F.Steps(7);
        front.GetWorldPose(out _, out Quaternion rolled);
        Assert.True(MathUtil.Angle(restRotation, rolled) > 5f);
        // rolling forwards turns the top of the wheel forwards
        Vector3 top = Vector3.Transform(Vector3.UnitY, Quaternion.Inverse(car.Body.Transform.Rotation) * rolled);
        Assert.True(top.Z > 0f, $"top {top}");
    }

    [Fact]
    public void WheelInTheAir_IsNotGroundedAndHangsFullyExtended()
    {
        using var car = new Car();
        car.Body.Transform.Position = new Vector3(0f, 20f, 0f);

        car.F.Steps(3);

        Assert.All(car.Wheels, w => Assert.False(w.IsGrounded));
        Assert.All(car.Wheels, w => Assert.Equal(0.3f, w.Extension, 1e-4f));
    }

    // a wheel's place on its car is kept between steps: moving it there (or what it hangs from) must still count
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WheelsMovedOnASettledCar_PushFromTheirNewPlace(bool throughAnAxle)
    {
        using var car = new Car();
        car.F.Seconds(2f);
        Assert.True(MathF.Abs(car.Body.Transform.Forward.Y) < 0.01f);

        const float Lower = 0.15f;   // m
        if (throughAnAxle)
        {
            SceneObject axle = car.F.Runtime.CreateObject("FrontAxle", car.Body.Transform);
            car.Wheels[0].Transform.SetParent(axle.Transform);
            car.Wheels[1].Transform.SetParent(axle.Transform);
            // Lets the wheels settle under their new parent first, so that the axle's move, which
            // leaves their own local positions alone, is the only change to notice.
            car.F.Steps(2);
            axle.Transform.LocalPosition = new Vector3(0f, -Lower, 0f);
        }
        else
        {
            foreach (WheelCollider front in car.Wheels[..2]) front.Transform.LocalPosition += new Vector3(0f, -Lower, 0f);
        }
        car.F.Seconds(2f);

        // the front wheels hang lower: the nose stands up by about atan(0.15 / 2.6)
        Assert.InRange(MathUtil.Deg(MathF.Asin(car.Body.Transform.Forward.Y)), 2f, 5f);
    }
}
