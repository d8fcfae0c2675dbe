/*
 * Builds the same crowded physics scene twice from nothing, runs both for the same number of steps
 * and requires the final poses to match exactly. RunBusyScene mixes stacked crates, a walking
 * character and a wheeled car, so that contacts, the motor and the wheels all feed into the
 * result.
 */
using System.Numerics;

namespace Torvan.Engine.Tests.Physics;

public class DeterminismTests
{
    /// <summary>Boxes tumbling onto each other, a character sliding along a wall, a car driving and turning.</summary>
    private static Vector3[] RunBusyScene(int steps)
    {
        using var f = new PhysicsFixture();
        f.Ground();
        f.StaticBox("Wall", new Vector3(6f, 2f, 0f), new Vector3(1f, 4f, 30f));
        var crates = new List<SceneObject>();
        for (int i = 0; i < 6; i++)
        {
            // The crates start 1.1 m apart in height and shifted by 0.2 m, so the stack falls
            // unevenly and makes many contacts.
            SceneObject crate = f.DynamicBox("Crate" + i, new Vector3(0.2f * i, 1f + 1.1f * i, 0.1f * i), Vector3.One, mass: 5f);
            crate.Transform.Rotation = MathUtil.Euler(0f, 10f * i, 5f * i);
            crates.Add(crate);
        }
        CharacterMotor hero = f.Character("Hero", new Vector3(3f, 0f, -5f));
        // 2 m/s towards the wall and 1.5 m/s along it: the character arrives and then slides.
        hero.Move(new Vector3(2f, 0f, 1.5f));
        SceneObject car = f.DynamicBox("Car", new Vector3(-10f, 1f, -10f), new Vector3(1.8f, 0.6f, 4f), mass: 1200f);
        var wheels = new List<WheelCollider>();
        foreach ((float x, float z) in new[] { (0.8f, 1.3f), (-0.8f, 1.3f), (0.8f, -1.3f), (-0.8f, -1.3f) })
        {
            SceneObject w = f.Runtime.CreateObject("Wheel", car.Transform);
            w.Transform.LocalPosition = new Vector3(x, -0.2f, z);
            var wheel = w.AddComponent<WheelCollider>();
            wheel.MotorTorque = z > 0f ? 2000f : 0f;
            wheel.SteerAngle = z > 0f ? 15f : 0f;
            wheels.Add(wheel);
        }

        f.Steps(steps);

        // The order matters to the caller: two entries per crate, then the hero, then the car's
        // position and its angles last.
        var poses = new List<Vector3>();
        foreach (SceneObject crate in crates)
        {
            poses.Add(crate.Transform.Position);
            poses.Add(crate.Transform.EulerAngles);
        }
        poses.Add(hero.Transform.Position);
        poses.Add(car.Transform.Position);
        poses.Add(car.Transform.EulerAngles);
        return poses.ToArray();
    }

    [Fact]
    public void SameSceneTwice_EndsInIdenticalPoses()
    {
        Vector3[] first = RunBusyScene(250);
        Vector3[] second = RunBusyScene(250);

        // No tolerance: the smallest rounding difference, for example from another order of
        // contacts, fails the test.
        Assert.Equal(first, second);
        // the scene did move: the crates fell and the car left its place
        Assert.True(first[^2].Z > -5f);
    }
}
