/*
 * Drives the hero's car by its control keys and measures what the physics makes of them. Drive
 * opens the hero scene, turns the hero into the car and lets it settle, so tests start from a car
 * at rest. They then hold keys while the clock advances and compare positions, headings and wheel
 * state with values taken beforehand. Directions are mostly checked by dot products: near 1 means
 * aligned, and a projection on the starting heading gives metres travelled.
 */
using System.Numerics;
using Torvan.Engine;
using Torvan.Game.Tests.Support;
using Torvan.Packages.TouchControls;
using Torvan.Packages.Vehicle;

namespace Torvan.Game.Tests.Hero;

/// <summary>The hero's car, driven with the car canvas's pedals, wheel and handbrake (and their keys), with its chase camera.</summary>
[Collection(GameStatics.Name)]
public sealed class CarTests
{
    /// <summary>
    /// Owns the fixture, so a test disposes of the whole scene by disposing of this.
    /// </summary>
    private sealed class Drive : IDisposable
    {
        public readonly GameFixture F = HeroScene.Open();
        public readonly SceneObject Car;
        public readonly CarController Controller;

        public Drive()
        {
            F.Press(Controls.Car);
            // The change into the car takes time; the car object is looked up and checked only
            // after it.
            F.AdvanceSeconds(1.5f);
            Car = F.Get("Cars/Car0");
            Assert.True(Car.ActiveInHierarchy);
            // settled on its springs
            F.AdvanceSeconds(1f);
            Controller = Car.GetComponent<CarController>()!;
        }

        /// <summary>
        /// Read anew at each use. A test that needs the earlier place must keep it in a local,
        /// which holds a copy because Vector3 is a struct.
        /// </summary>
        public Vector3 Position => Car.Transform.Position;
        /// <summary>
        /// Signed: negative while the car backs up.
        /// </summary>
        public float Speed => Controller.ForwardSpeed;

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void ParkedCar_StandsOnItsWheels_Level()
    {
        using var d = new Drive();
        Vector3 parked = d.Position;
        d.F.AdvanceSeconds(2f);

        Assert.True(Vector3.Distance(parked, d.Position) < 0.05f);
        Assert.All(d.Controller.Wheels, w => Assert.True(w.IsGrounded));
        // A dot product of 0.999 allows a tilt of about 2.5 degrees.
        Assert.True(Vector3.Dot(d.Car.Transform.Up, Vector3.UnitY) > 0.999f);
        // its wheels touch the ground where its origin is
        Assert.InRange(d.Position.Y, -0.1f, 0.1f);
    }

    [Fact]
    public void Gas_DrivesItForward_BrakeStopsIt_ThenBacksItUp()
    {
        using var d = new Drive();
        Vector3 start = d.Position;
        // Taken before driving, so that distance is measured along the original heading even if
        // the car drifts.
        Vector3 ahead = d.Car.Transform.Forward;

        d.F.Hold(Controls.Accelerate, 3f);
        float speed = d.Speed;
        Assert.InRange(speed, 8f, 20f);
        Assert.True(Vector3.Dot(d.Position - start, ahead) > 10f);

        // Held through both the stop and the two seconds after it, since reversing has to follow
        // from the same press.
        d.F.Runtime.Input.SetHeld(Controls.Brake, true);
        d.F.WaitUntil("the car stopped by its brake", () => d.Speed < 0.5f, timeoutSeconds: 4f);
        Vector3 stopped = d.Position;
        d.F.AdvanceSeconds(2f);
        d.F.Runtime.Input.SetHeld(Controls.Brake, false);
        Assert.True(d.Speed < -1f, "holding the brake at a standstill backs up");
        Assert.True(Vector3.Dot(d.Position - stopped, ahead) < -1f);
    }

    [Fact]
    public void LetGo_TheCarRollsToAStop()
    {
        using var d = new Drive();
        d.F.Hold(Controls.Accelerate, 2f);
        Assert.True(d.Speed > 5f);
        d.F.AdvanceSeconds(12f);
        // The absolute value keeps a car rolling backwards from passing as stopped.
        Assert.True(MathF.Abs(d.Speed) < 1f, $"still at {d.Speed} m/s");
    }

    /// <summary>
    /// The side is 1 for right and -1 for left. Multiplying by it lets one range serve both: a
    /// steer angle of -30 to the left becomes 30.
    /// </summary>
    [Theory]
    [InlineData(Controls.SteerRight, 1f)]
    [InlineData(Controls.SteerLeft, -1f)]
    public void Wheel_TurnsTheFrontWheels_AndTheCarTurnsThatWay(string key, float side)
    {
        using var d = new Drive();
        SteeringWheel wheel = d.F.Get("UI/CarCanvas/Steering").GetComponent<SteeringWheel>()!;
        // Wheels 0 and 1 are at the front, 2 and 3 at the rear.
        Transform frontVisual = d.Controller.WheelVisuals[0];
        Transform rearVisual = d.Controller.WheelVisuals[2];
        Vector3 heading = d.Car.Transform.Forward;

        d.F.Runtime.Input.SetHeld(Controls.Accelerate, true);
        d.F.Runtime.Input.SetHeld(key, true);
        d.F.AdvanceSeconds(1f);
        Assert.Equal(side, wheel.Value);
        // full lock is 34 degrees standing, less as the car gathers speed
        Assert.InRange(side * d.Controller.SteerAngle, 25f, 34f);
        // the drawn front wheel turns with its collider; the rear one stays straight
        Vector3 frontAxle = Vector3.Transform(Vector3.UnitY, frontVisual.Rotation);
        // A drawn wheel's local Y runs along its axle, so rolling leaves this vector alone and
        // steering turns it.
        Vector3 rearAxle = Vector3.Transform(Vector3.UnitY, rearVisual.Rotation);
        // Height is dropped so that the car's lean does not count, and the sign is ignored because
        // an axle may point either way. Steered by 25 degrees the product is about 0.91; unsteered
        // it is 1.
        Assert.True(MathF.Abs(Vector3.Dot(Vector3.Normalize(frontAxle with { Y = 0f }), d.Car.Transform.Right)) < 0.95f, "the front wheel should be steered");
        Assert.True(MathF.Abs(Vector3.Dot(Vector3.Normalize(rearAxle with { Y = 0f }), d.Car.Transform.Right)) > 0.999f, "the rear wheel stays straight");
        d.F.AdvanceSeconds(1.5f);
        d.F.Runtime.Input.SetHeld(key, false);
        d.F.Runtime.Input.SetHeld(Controls.Accelerate, false);

        // Positive is a turn to the right, so a left turn of -30 degrees times -1 passes as 30.
        float turned = MathUtil.SignedAngle(heading, d.Car.Transform.Forward, Vector3.UnitY);
        Assert.True(turned * side > 20f, $"turned {turned} degrees");
    }

    [Fact]
    public void DrawnWheels_SpinAsTheCarRolls()
    {
        using var d = new Drive();
        Transform visual = d.Controller.WheelVisuals[3];
        // Local X lies across the axle, so it goes round with the wheel, which the axle itself
        // would not show.
        Vector3 mark = Vector3.Transform(Vector3.UnitX, visual.Rotation);

        d.F.Hold(Controls.Accelerate, 0.4f);

        Vector3 now = Vector3.Transform(Vector3.UnitX, visual.Rotation);
        Assert.True(Vector3.Dot(mark, now) < 0.99f, "the wheel's spoke should have turned");
        // The drawn wheel may ride up and down on its spring but has to stay near its collider.
        Assert.True(Vector3.Distance(visual.Position, d.Controller.Wheels[3].Transform.Position) < 0.4f);
    }

    [Fact]
    public void Handbrake_LocksTheRearWheels()
    {
        using var d = new Drive();
        d.F.Hold(Controls.Accelerate, 2f);
        d.F.Runtime.Input.SetHeld(Controls.Handbrake, true);
        // A few steps for the key to reach the wheels' brake torque before it is read.
        d.F.Step(3);
        Assert.Equal(6000f, d.Controller.Wheels[2].BrakeTorque);
        Assert.Equal(6000f, d.Controller.Wheels[3].BrakeTorque);
        Assert.NotEqual(6000f, d.Controller.Wheels[0].BrakeTorque);
        d.F.WaitUntil("the car stopped", () => d.Speed < 0.5f, timeoutSeconds: 6f);
    }

    [Fact]
    public void HiddenPedals_DriveNothing()
    {
        using var d = new Drive();
        // The keys work through the canvas's pedals, so with the canvas off a held key must not
        // move the car.
        d.F.Get("UI/CarCanvas").SetActive(false);
        Vector3 parked = d.Position;

        d.F.Hold(Controls.Accelerate, 2f);

        Assert.True(Vector3.Distance(parked, d.Position) < 0.1f);
    }

    [Fact]
    public void ChaseCamera_SitsBehindAndAboveTheCar_AndSwingsRoundAfterIt()
    {
        using var d = new Drive();
        Transform camera = d.F.Get("Cameras/CarCamera").Transform;
        // Points from the camera to the car, so it agrees with the car's forward direction when
        // the camera is behind.
        Vector3 back = d.Position - camera.Position;
        Assert.True(Vector3.Dot(Vector3.Normalize(back with { Y = 0f }), d.Car.Transform.Forward) > 0.99f);
        Assert.InRange(camera.Position.Y - d.Position.Y, 2.5f, 4f);

        d.F.Runtime.Input.SetHeld(Controls.Accelerate, true);
        d.F.Runtime.Input.SetHeld(Controls.SteerRight, true);
        d.F.AdvanceSeconds(3f);
        d.F.Runtime.Input.SetHeld(Controls.SteerRight, false);
        // With the wheel released, the camera gets time to catch up with the new heading.
        d.F.AdvanceSeconds(1.5f);

        back = d.Position - camera.Position;
        // Looser than at rest, about 26 degrees, because the car is still moving and the camera
        // trails it.
        Assert.True(Vector3.Dot(Vector3.Normalize(back with { Y = 0f }), d.Car.Transform.Forward) > 0.9f, "the camera swung round behind the car");
        Assert.InRange((back with { Y = 0f }).Length(), 5f, 11f);
    }

    /// <summary>
    /// A thug standing in the car's way is shoved aside as the car meets it, and stumbles; it is not hurt, and the car
    /// goes on. A slower car (a parking speed) only nudges it with its body.
    /// </summary>
    [Fact]
    public void ThugInTheWay_IsShovedAsideAndStumbles_Unhurt()
    {
        using var d = new Drive();
        Vector3 ahead = d.Car.Transform.Forward;
        // Set 0.4 m right of the car's line, which decides the side it is shoved to. The spot is
        // counted from the world origin, not from the car.
        EnemyHealth thug = d.F.Thug(ahead * 10f + d.Car.Transform.Right * 0.4f);
        Animator animator = thug.GetComponent<Animator>()!;
        Vector3 stood = thug.Transform.Position;
        bool stumbled = false;

        d.F.Runtime.Input.SetHeld(Controls.Accelerate, true);
        for (int frame = 0; frame < 4 * 60; frame++)
        {
            d.F.Step();
            // Gathered at each step, because the stumble can be over before the loop ends.
            stumbled |= animator.CurrentState == "hit";
        }
        d.F.Runtime.Input.SetHeld(Controls.Accelerate, false);

        Vector3 moved = thug.Transform.Position - stood;
        // Only the sideways part counts; being pushed along in front of the car would not pass.
        float aside = Vector3.Dot(moved, d.Car.Transform.Right);
        Assert.True(aside > 1f, $"the thug was moved {moved}, {aside:F2} m aside of the car's way");
        Assert.True(stumbled, "the thug did not stumble");
        Assert.Equal(100f, thug.health);
        // Measured from where the thug first stood, so the car must have passed that spot by 5 m.
        Assert.True(Vector3.Dot(d.Position - stood, ahead) > 5f, "the car should have gone on past");
    }
}
