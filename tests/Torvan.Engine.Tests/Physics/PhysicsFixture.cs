/*
 * Builds small physics scenes in code for the tests. A test creates its own fixture, adds objects
 * through the helpers, advances time with Steps or Seconds, then reads transforms, queries or
 * logs. Runtime and World are views into the one host, so disposing the fixture ends them too.
 * TriggerRecorder goes on an object before the steps whose entries it should log.
 */
using System.Numerics;

namespace Torvan.Engine.Tests.Physics;

/// <summary>A fresh headless runtime with helpers that build physics scenes in code.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    public HeadlessHost Host { get; } = new();
    public Runtime Runtime => Host.Runtime;
    public PhysicsWorld World => Runtime.Physics;

    /// <summary>A static box whose top face is at y = 0.</summary>
    public SceneObject Ground(float size = 200f) => StaticBox("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(size, 1f, size));

    /// <summary>
    /// Position is a world position even with a parent, so a caller that wants a local offset sets
    /// LocalPosition on the returned object.
    /// </summary>
    public SceneObject StaticBox(string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false, Transform? parent = null)
    {
        SceneObject obj = Runtime.CreateObject(name, parent);
        obj.Layer = layer;
        obj.Transform.Position = position;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return obj;
    }

    public SceneObject DynamicBox(string name, Vector3 position, Vector3 size, float mass = 1f, bool kinematic = false)
    {
        SceneObject obj = StaticBox(name, position, size);
        var rb = obj.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.IsKinematic = kinematic;
        return obj;
    }

    public CharacterMotor Character(string name, Vector3 feet, int layer = 0)
    {
        SceneObject obj = Runtime.CreateObject(name);
        obj.Layer = layer;
        obj.Transform.Position = feet;
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 1.8f;
        // Half of the 1.8 m height, which puts the object's origin at the feet.
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        obj.AddComponent<Rigidbody>().Mass = 70f;
        return obj.AddComponent<CharacterMotor>();
    }

    public static T Add<T>(SceneObject obj) where T : Component, new() => obj.AddComponent<T>();

    /// <summary>Runs whole fixed steps: frames of exactly 0.02 s.</summary>
    public void Steps(int count) => Host.StepFrames(count, GameClock.FixedDeltaTime);

    /// <summary>
    /// Rounds because the float quotient can land just below a whole number, and the cast alone
    /// would then drop a step; 0.5 s gives 25 steps.
    /// </summary>
    public void Seconds(float seconds) => Steps((int)MathF.Round(seconds / GameClock.FixedDeltaTime));

    public void Dispose() => Host.Dispose();
}

/// <summary>Writes down every trigger entry its object receives, by the other collider's object name.</summary>
internal sealed class TriggerRecorder : Behaviour
{
    public readonly List<string> Entries = new();

    protected internal override void OnTriggerEnter(Collider other) => Entries.Add(other.Name);
}
