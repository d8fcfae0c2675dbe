/*
 * Builds a scene with static blocks, a trigger, a kinematic box, walking characters and a car on
 * wheels, runs it until it is warm, and then requires further physics steps to allocate no managed
 * memory. The local Step moves the scripted objects and then the world. EntryCounter proves that
 * trigger events really fired meanwhile.
 */
using System.Numerics;

namespace Torvan.Engine.Tests.Physics;

public class AllocationTests
{
    /// <summary>Counts entries without allocating, unlike the recorder.</summary>
    private sealed class EntryCounter : Behaviour
    {
        public int Count;

        protected internal override void OnTriggerEnter(Collider other) => Count++;
    }

    [Fact]
    public void SteadyStep_WithTriggersCharactersAndCars_AllocatesNothing()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        // The blocks stand 8 m apart and are 6 m wide, in a row from x = -80 to x = 72.
        for (int i = 0; i < 20; i++) f.StaticBox("Block" + i, new Vector3(i * 8f - 80f, 3f, 30f), new Vector3(6f, 6f, 6f));
        SceneObject marker = f.StaticBox("Marker", new Vector3(0f, 1f, -20f), new Vector3(2f, 2f, 2f), trigger: true);
        var counter = marker.AddComponent<EntryCounter>();
        SceneObject shuttle = f.DynamicBox("Shuttle", new Vector3(-4f, 1f, -20f), new Vector3(0.5f, 0.5f, 0.5f), kinematic: true);
        var walkers = new List<CharacterMotor>();
        for (int i = 0; i < 3; i++) walkers.Add(f.Character("Walker" + i, new Vector3(i * 3f, 0f, 0f)));
        SceneObject car = f.DynamicBox("Car", new Vector3(20f, 1f, 0f), new Vector3(1.8f, 0.6f, 4f), mass: 1200f);
        foreach ((float x, float z) in new[] { (0.8f, 1.3f), (-0.8f, 1.3f), (0.8f, -1.3f), (-0.8f, -1.3f) })
        {
            SceneObject w = f.Runtime.CreateObject("Wheel", car.Transform);
            w.Transform.LocalPosition = new Vector3(x, -0.2f, z);
            var wheel = w.AddComponent<WheelCollider>();
            // The wheels with z > 0 are the front pair: they both drive and steer, and the rear
            // pair just rolls.
            wheel.MotorTorque = z > 0f ? 600f : 0f;
            wheel.SteerAngle = z > 0f ? 25f : 0f;
        }

        void Step(int i)
        {
            // the shuttle crosses the marker back and forth, the walkers turn in circles
            shuttle.Transform.Position = new Vector3(MathF.Sin(i * 0.05f) * 4f, 1f, -20f);
            for (int k = 0; k < walkers.Count; k++)
                walkers[k].Move(new Vector3(MathF.Cos(i * 0.02f + k), 0f, MathF.Sin(i * 0.02f + k)) * 2f);
            f.World.Step(GameClock.FixedDeltaTime);
        }

        // First-time costs, such as compiling methods and growing buffers, have to be over before
        // the measurement.
        for (int i = 0; i < 500; i++) Step(i);
        // Lives outside the lambda, so each round goes on where the last one ended and nothing
        // jumps.
        int step = 500;
        long allocated = Allocations.PerRound(() =>
        {
            for (int end = step + 250; step < end; step++) Step(step);
        });

        Assert.Equal(0, allocated);
        // Without entries, a zero above would say nothing about the trigger path.
        Assert.True(counter.Count >= 6, $"{counter.Count} entries");
    }
}
