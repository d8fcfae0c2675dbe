using System.Numerics;
using Torvan.Engine;
using Torvan.Game.Tests.Support;

namespace Torvan.Game.Tests.Hero;

/// <summary>
/// A play scene cut down to the hero: flat ground, the level controller with two of the game's heroes and their
/// cars (the real prefabs), the combat controls and the laser, the movement controller and both cameras, the HUD's
/// health bar, form buttons and minimap, the touch controls of both forms laid out as in the game, and the
/// projectile, sparkle and thug templates. The controls are on from the start (no opening), level 1 of 9 targets.
/// The ground has no navigation, so a thug put down stands where it is put and faces the hero.
/// </summary>
internal sealed class HeroFixture : IDisposable
{
    /// <summary>
    /// The path must match the scene below, where the heroes are children of Players. Being a
    /// constant, it can be joined into other constant paths, as LaserTests does to reach the laser
    /// under the arm.
    /// </summary>
    public const string Hero0 = "Players/Hero0";
    /// <summary>
    /// The second hero is present in every scene built here, whichever one is played, so paths and
    /// lists that name both of them resolve.
    /// </summary>
    public const string Hero1 = "Players/Hero1";

    private static string Yaml(float health, float totalHealth) => HeroScene.Yaml(health, totalHealth);

    /// <summary>
    /// With no arguments the first hero plays at 500 of 500 health. A test that needs a weak hero
    /// lowers only the first number: health 5 leaves the total at 500, so the hero starts at one
    /// hundredth of its bar. The hero argument is an index into the two-entry Players and Cars
    /// lists of the scene, so 0 and 1 are its range.
    /// </summary>
    public HeroFixture(int hero = 0, float health = 500f, float totalHealth = 500f)
    {
        // The level index is 0, and the level lists in the scene repeat the same Level object, so
        // the entries differ only in their position in the list. The session has to be started
        // before any frame can be stepped.
        Play = new PlaySession(heroLevel: 0, hero: hero, fixtureYaml: Yaml(health, totalHealth)).Start();
        // let the body settle on the ground
        Play.Step(10);
    }

    /// <summary>
    /// Set once in the constructor and owned by the fixture. The other members reach the scene
    /// through it, so none of them should be used after Dispose.
    /// </summary>
    public PlaySession Play { get; }
    /// <summary>
    /// The host is what moves time on: tests step frames, hold controls and set the frame length
    /// through it.
    /// </summary>
    public HeadlessHost Host => Play.Host;
    /// <summary>
    /// The runtime gives access to the world itself: its clock, its input state, its root objects
    /// and the creation of new ones.
    /// </summary>
    public Runtime Runtime => Play.Runtime;

    /// <summary>
    /// Reads the static instance at each use instead of keeping a reference, and throws a clear
    /// message when there is none, so a test does not stumble over a null later on. Because the
    /// instance is static it is shared by the whole process, so two fixtures must not be alive at
    /// the same time.
    /// </summary>
    public PlayerControl Control => PlayerControl.Instance ?? throw new InvalidOperationException("no live PlayerControl");
    /// <summary>
    /// Looks up the player number at each read, so it follows the manager if the number changes
    /// during a test. Keep the result in a local variable when a test must go on looking at the
    /// same hero.
    /// </summary>
    public SceneObject Body => Play.Manager.Players[Play.Manager.PlayerNumber];
    /// <summary>
    /// The exclamation mark only quiets the compiler. If the hero's prefab lost this component the
    /// property would return null, and the test would fail where it first uses the result.
    /// </summary>
    public Animator Animator => Body.GetComponent<Animator>()!;
    /// <summary>
    /// This component is added by the scene text on top of the prefab, and that is how the
    /// constructor's health numbers reach the hero.
    /// </summary>
    public PlayerHealth Health => Body.GetComponent<PlayerHealth>()!;
    /// <summary>
    /// Tests read the speed the body really reached and whether it stands on the ground from here,
    /// rather than what the controls asked for.
    /// </summary>
    public CharacterMotor Motor => Body.GetComponent<CharacterMotor>()!;

    /// <summary>A thug of the game's own, standing <paramref name="offset"/> from the hero (on the ground plane).</summary>
    public EnemyHealth Thug(Vector3 offset)
    {
        SceneObject thug = Runtime.Spawn(Runtime.Scenes.Templates["Enemy"], Body.Transform.Position + offset, Quaternion.Identity);
        thug.SetActive(true);
        return thug.GetComponent<EnemyHealth>()!;
    }

    /// <summary>Projectiles in play now.</summary>
    public int Bullets => Runtime.Roots.Count(r => r.Name == "Bullet" && !r.IsDestroyed);

    /// <summary>
    /// The name has to be one of the control names that the buttons and input use. LaserTests
    /// counts a press as one frame of its timeline, so do not add a step for it when timing
    /// something from a press.
    /// </summary>
    public void Press(string control) => Host.Press(control);

    /// <summary>
    /// A box trigger tagged <paramref name="tag"/> on a kinematic body of its own (an enemy's bat, a pickup), put
    /// down well away from the hero; <see cref="Touch"/> puts it into the hero's chest.
    /// </summary>
    public SceneObject Thing(string tag, string name = "Thing", float size = 0.5f)
    {
        // The new object belongs to the runtime, so a test need not remove it.
        SceneObject thing = Runtime.CreateObject(name);
        // The tag is set before the object can meet anything, because trigger handlers decide by
        // the tag of what enters them.
        thing.Tag = tag;
        // Placed before the collider is added, so the box never exists near the hero. The spot is
        // about 85 m from the origin, still above the 400 m wide ground and clear of both cars.
        thing.Transform.Position = new Vector3(60f, 1f, 60f);
        BoxCollider box = thing.AddComponent<BoxCollider>();
        // A trigger reports the overlap without pushing the hero aside, so a touch does not also
        // move the body.
        box.IsTrigger = true;
        box.Size = new Vector3(size);
        // Kinematic, so gravity leaves it alone: it stays exactly where Touch or Away puts it.
        thing.AddComponent<Rigidbody>().IsKinematic = true;
        return thing;
    }

    /// <summary>Puts <paramref name="thing"/> into the hero's chest (it enters in the next physics step).</summary>
    public void Touch(SceneObject thing) => thing.Transform.Position = Body.Transform.Position + new Vector3(0f, 1.1f, 0f);

    /// <summary>
    /// Steps the frames of one physics step, so what was put somewhere has entered or left: at 60 frames a second not
    /// every frame has one.
    /// </summary>
    public void StepPhysics() => Host.StepFrames(2);

    /// <summary>Takes <paramref name="thing"/> well away again (it leaves in the next physics step).</summary>
    public void Away(SceneObject thing) => thing.Transform.Position = new Vector3(60f, 1f, 60f);

    /// <summary>
    /// Ends the session and everything in it, including objects made by Thing.
    /// </summary>
    public void Dispose() => Play.Dispose();
}
