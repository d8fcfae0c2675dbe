using System.Globalization;
using System.Numerics;
using Torvan.Engine;
using Torvan.Game.Tests.Support;

namespace Torvan.Game.Tests.Npc;

/// <summary>
/// A flat walkable square with the game's own prefabs on it (enemies, civilians) and the hero they read: an
/// animator listed by a <see cref="PlayerControl"/>, optionally with the body the play scene gives it.
/// </summary>
internal static class NpcSquare
{
    /// <param name="objects">scene objects in YAML (list items at two spaces), placed after the ground, the hero and its controls.</param>
    /// <param name="heroBody">give the hero a capsule on a character motor (the enemies' weapons need something to strike).</param>
    public static string Yaml(string objects, bool heroBody = false, Vector3? heroAt = null, string templates = "")
    {
        Vector3 h = heroAt ?? new Vector3(0f, 0f, 30f);
        string body = heroBody ? """

                  - { type: CapsuleCollider, Radius: 0.42, Height: 1.9, Center: [0, 0.95, 0] }
                  - { type: Rigidbody, Mass: 80, FreezeRotation: true }
                  - { type: CharacterMotor }
            """ : "";
        return $$"""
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
    }

    /// <summary>The square with <paramref name="objects"/> on it, after its first frame.</summary>
    public static GameFixture Open(string objects, bool heroBody = false, Vector3? heroAt = null, int seed = 1, string templates = "")
    {
        var game = new GameFixture(seed: seed);
        try
        {
            game.LoadText(Yaml(objects, heroBody, heroAt, templates));
            game.Step();
            return game;
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    public static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    extension(GameFixture scene)
    {
        /// <summary>The hero the square's people read.</summary>
        public Transform SquareHero => scene.Get("Hero").Transform;

        /// <summary>Puts the hero <paramref name="distance"/> m north of <paramref name="of"/>, at its height, so the straight line is exactly that long.</summary>
        public void HeroAt(Transform of, float distance)
        {
            Vector3 p = of.Position;
            scene.SquareHero.Position = new Vector3(p.X, p.Y, p.Z + distance);
        }

        /// <summary>
        /// A blow or a projectile as the hero's own would arrive: a trigger tagged <paramref name="tag"/> appears over
        /// <paramref name="target"/> (or at <paramref name="at"/>) for a physics step and is gone again.
        /// </summary>
        public SceneObject Strike(Transform target, string tag, Vector3? at = null, float size = 0.5f)
        {
            SceneObject striker = scene.Runtime.CreateObject(tag == "Bullet" ? "Projectile" : "Fist");
            striker.Tag = tag;
            striker.Transform.Position = at ?? target.Position + new Vector3(0f, 1.2f, 0f);
            var box = striker.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(size);
            scene.Step(2);
            scene.Runtime.Destroy(striker);
            scene.Step();
            return striker;
        }

        /// <summary>A hero blow: the blow is armed, then the fist arrives.</summary>
        public void Blow(Transform target)
        {
            PlayerControl.hit = true;
            scene.Strike(target, "hit");
        }

        public void Bullet(Transform target) => scene.Strike(target, "Bullet");
    }
}
