/*
 * Checks what turns a parked car into its wreck and how long that wreck lasts. The constructor
 * loads one scene with the car, the wreck template and several projectiles standing well clear of
 * the car; a test then moves or launches one of them and steps the simulation so that the contact
 * is handled. Results are read from the scene's root objects, where the wreck appears in place of
 * the car.
 */
using System.Numerics;
using Torvan.Engine;
using Torvan.Game.Tests.Support;

namespace Torvan.Game.Tests.Npc;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters because
/// the game keeps state in statics. Resetting them before and after a test keeps a value such as
/// DeadNumber from leaking into the next.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class CarsDestroyTests : IDisposable
{
    private readonly HeadlessHost _host;

    /// <summary>
    /// The game's parked sedan at (10, 0, 20), turned 30°, with its wreck template; projectiles wait 10 m south of it
    /// until a test throws them in (the hero's own is not the point here, only what carries the tag).
    /// </summary>
    public CarsDestroyTests()
    {
        GameStatics.Reset();
        _host = new HeadlessHost(GameAssemblies.All);
        _host.LoadYaml("""
            objects:
              - name: Ground
                position: [0, -0.5, 0]
                components: [{ type: BoxCollider, Size: [200, 1, 200] }]
              - { prefab: parked/ParkedSedan, name: Parked, position: [10, 0, 20], rotation: [0, 30, 0] }
              - name: Bullet
                tag: Bullet
                position: [10, 1, 10]
                components:
                  - { type: SphereCollider, Radius: 0.15, IsTrigger: true }
                  - { type: Rigidbody, IsKinematic: true }
              - name: Bullet2
                tag: Bullet
                position: [12, 1, 10]
                components:
                  - { type: SphereCollider, Radius: 0.15, IsTrigger: true }
                  - { type: Rigidbody, IsKinematic: true }
              - name: Fist
                tag: hit
                position: [14, 1, 10]
                components:
                  - { type: SphereCollider, Radius: 0.15, IsTrigger: true }
                  - { type: Rigidbody, IsKinematic: true }
              - name: Slug
                tag: Bullet
                position: [16, 1, 10]
                components:
                  - { type: SphereCollider, Radius: 0.15 }
                  - { type: Rigidbody, Mass: 0.05, UseGravity: false }
            templates:
              - prefab: wrecks/SedanWreck
            """);
        _host.Step();
    }

    public void Dispose()
    {
        _host.Dispose();
        GameStatics.Reset();
    }

    /// <summary>
    /// Single throws once the car has left the roots, so tests take this reference before the hit
    /// and check IsDestroyed on it afterwards.
    /// </summary>
    private SceneObject Parked => _host.Runtime.Roots.Single(r => r.Name == "Parked");

    private List<SceneObject> Wrecks => _host.Runtime.Roots.Where(r => r.Name == "SedanWreck" && !r.IsDestroyed).ToList();

    /// <summary>
    /// Sets the position directly, with no flight between; the overlap has an effect only in a
    /// following step.
    /// </summary>
    private void Into(string name, Vector3 at) => _host.Runtime.Find(name)!.Transform.Position = at;

    [Fact]
    public void Bullet_ReplacesTheCarByItsWreck_WhereItStood_Once()
    {
        SceneObject car = Parked;
        Into("Bullet", new Vector3(10f, 1f, 20f));

        _host.Step();

        Assert.True(car.IsDestroyed);
        SceneObject wreck = Assert.Single(Wrecks);
        Assert.Equal(new Vector3(10f, 0f, 20f), wreck.Transform.Position);
        Assert.True(MathUtil.Angle(MathUtil.Euler(0f, 30f, 0f), wreck.Transform.Rotation) < 0.01f);
        Assert.NotNull(wreck.GetComponent<Ragdoll>());
        // the bullet itself is left alone: removing it is its own business
        Assert.False(_host.Runtime.Find("Bullet")!.IsDestroyed);

        // The bullet still sits where the car stood, so a further second would reveal a second
        // wreck made by the same contact.
        _host.AdvanceSeconds(1f);
        Assert.Single(Wrecks);
    }

    [Fact]
    public void TwoBulletsInOneStep_LeaveOneWreck()
    {
        Into("Bullet", new Vector3(10f, 1f, 19f));
        Into("Bullet2", new Vector3(10f, 1f, 21f));

        _host.Step();

        Assert.Single(Wrecks);
    }

    [Fact]
    public void SolidBulletFlyingIn_WrecksTheCarToo()
    {
        SceneObject car = Parked;
        // The slug starts at (16, 1, 10) with velocity (-18, 0, 30), so after a third of a second
        // it would be at (10, 1, 20), the car's middle. Without gravity it keeps its height.
        _host.Runtime.Find("Slug")!.GetComponent<Rigidbody>()!.Velocity = new Vector3(-6f, 0f, 10f) / 10f * 30f;

        _host.WaitUntil("the slug reaching the car", () => car.IsDestroyed, timeoutSeconds: 2f);

        Assert.Single(Wrecks);
    }

    [Fact]
    public void Blows_AndOtherCars_DoNotWreckIt()
    {
        SceneObject car = Parked;
        Into("Fist", new Vector3(10f, 1f, 20f));
        _host.Step();
        SceneObject other = _host.Runtime.CreateObject("Car");
        // The box starts 8 m south of the parked car and moves at 8 m/s, so two seconds leave
        // ample time for the collision.
        other.Transform.Position = new Vector3(10f, 1f, 12f);
        other.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.2f, 4.4f);
        other.AddComponent<Rigidbody>().Mass = 1200f;
        other.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 8f);

        _host.AdvanceSeconds(2f);

        Assert.False(car.IsDestroyed);
        Assert.Empty(Wrecks);
    }

    [Fact]
    public void Wreck_CountsForNothing_AndGoesFiveSecondsLater()
    {
        GameManager.DeadNumber = 5;
        // a saved "Lv" of 2 changes nothing: a wreck is never a target
        _host.Runtime.Prefs.SetInt("Lv", 2);
        Into("Bullet", new Vector3(10f, 1f, 20f));
        _host.Step();
        SceneObject wreck = Assert.Single(Wrecks);

        Assert.Equal(5, GameManager.DeadNumber);
        // 4.9 s and then 5.1 s bracket the five-second lifetime, leaving room for the length of a
        // frame.
        _host.AdvanceSeconds(4.9f);
        Assert.False(wreck.IsDestroyed);
        _host.AdvanceSeconds(0.2f);
        Assert.True(wreck.IsDestroyed);
    }
}
