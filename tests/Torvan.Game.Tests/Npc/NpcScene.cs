using System.Globalization;
using System.Numerics;
using Torvan.Engine;
using Torvan.Game.Tests.Support;

namespace Torvan.Game.Tests.Npc;

/// <summary>
/// A flat walkable square with the game's own prefabs on it (enemies, civilians) and the hero they read: an
/// animator listed by a <see cref="PlayerControl"/>, optionally with the body the play scene gives it. Statics are
/// reset on the way in and out.
/// </summary>
internal sealed class NpcScene : IDisposable
{
    public const float Frame = 1f / 60f;

    /// <param name="objects">scene objects in YAML (list items at two spaces), placed after the ground, the hero and its controls.</param>
    /// <param name="heroBody">give the hero a capsule on a character motor (the enemies' weapons need something to strike).</param>
    public NpcScene(string objects, bool heroBody = false, Vector3? heroAt = null, int seed = 1, string templates = "")
    {
        GameStatics.Reset();
        Host = new HeadlessHost(GameAssemblies.All, seed: seed) { FrameTime = Frame };
        Vector3 h = heroAt ?? new Vector3(0f, 0f, 30f);
        string body = heroBody ? """

                  - { type: CapsuleCollider, Radius: 0.42, Height: 1.9, Center: [0, 0.95, 0] }
                  - { type: Rigidbody, Mass: 80, FreezeRotation: true }
                  - { type: CharacterMotor }
            """ : "";
        string yaml = $$"""
            objects:
              - name: Ground
                position: [0, -0.5, 0]
                components:
                  - { type: BoxCollider, Size: [120, 1, 120] }
              - name: Walkable
                components:
                  - { type: NavMeshSurface, Size: [120, 0, 120] }
              - name: Hero
                tag: Player
                layer: 10
                position: [{{F(h.X)}}, {{F(h.Y)}}, {{F(h.Z)}}]
                components:
                  - { type: Animator, Controller: Hero }{{body}}
              - name: Controls
                components:
                  - { type: PlayerControl, Playeranim: [Hero#Animator] }
            {{objects}}
            templates:
              - { name: Spare, active: false }
            {{templates}}
            """;
        Host.LoadYaml(yaml);
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public Transform Hero => Get("Hero").Transform;

    /// <summary>An object of the scene by path from its root, active or not.</summary>
    public SceneObject Get(string path)
    {
        string first = path.Split('/')[0];
        foreach (SceneObject root in Runtime.Roots)
        {
            if (root.Name != first) continue;
            Transform? t = path.Length == first.Length ? root.Transform : root.Transform.Find(path[(first.Length + 1)..]);
            if (t is not null) return t.SceneObject;
        }
        throw new InvalidOperationException($"no object at '{path}'");
    }

    public void Step(int frames = 1) => Host.StepFrames(frames);

    public void Seconds(float seconds) => Host.AdvanceSeconds(seconds);

    /// <summary>Puts the hero <paramref name="distance"/> m north of <paramref name="of"/>, at its height, so the straight line is exactly that long.</summary>
    public void HeroAt(Transform of, float distance)
    {
        Vector3 p = of.Position;
        Hero.Position = new Vector3(p.X, p.Y, p.Z + distance);
    }

    /// <summary>
    /// A blow or a projectile as the hero's own would arrive: a trigger tagged <paramref name="tag"/> appears over
    /// <paramref name="target"/> (or at <paramref name="at"/>) for a physics step and is gone again.
    /// </summary>
    public SceneObject Strike(Transform target, string tag, Vector3? at = null, float size = 0.5f)
    {
        SceneObject striker = Runtime.CreateObject(tag == "Bullet" ? "Projectile" : "Fist");
        striker.Tag = tag;
        striker.Transform.Position = at ?? target.Position + new Vector3(0f, 1.2f, 0f);
        var box = striker.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(size);
        Step(2);
        Runtime.Destroy(striker);
        Step();
        return striker;
    }

    /// <summary>A hero blow: the blow is armed, then the fist arrives.</summary>
    public void Blow(Transform target)
    {
        PlayerControl.hit = true;
        Strike(target, "hit");
    }

    public void Bullet(Transform target) => Strike(target, "Bullet");

    public static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    public void Dispose()
    {
        Host.Dispose();
        GameStatics.Reset();
    }
}
