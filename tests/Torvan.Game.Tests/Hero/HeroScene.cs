using System.Numerics;
using Torvan.Engine;
using Torvan.Game.Tests.Support;

namespace Torvan.Game.Tests.Hero;

/// <summary>
/// A play scene cut down to the hero, played from the menu: flat ground, the level controller with two of the game's
/// heroes and their cars (the real prefabs), the combat controls and the laser, the movement controller and both
/// cameras, the HUD's health bar, form buttons and minimap, the touch controls of both forms laid out as in the game,
/// and the projectile, sparkle and thug templates. The controls are on from the start (no opening), level 1 of 9
/// targets. The ground has no navigation, so a thug put down stands where it is put and faces the hero.
/// </summary>
internal static class HeroScene
{
    public const string Hero0 = "Players/Hero0";
    public const string Hero1 = "Players/Hero1";

    public static string Yaml(float health = 500f, float totalHealth = 500f) => $$"""
        objects:
          - name: GameManager
            components:
              - type: GameManager
                Complete: UI/Complete
                FailPanel: UI/FailPanel
                Panel: UI/Panel
                loading: UI/loading
                HeroCamera: Cameras/HeroCamera
                HeroCanvas: UI/HeroCanvas
                CarCamera: Cameras/CarCamera
                CarCanvas: UI/CarCanvas
                JoyStick: UI/HeroCanvas/JoyStick
                Carbutton: UI/Panel/Carbutton
                Monsterbutton: UI/Panel/Monsterbutton
                TransformationParticle: Effects/TransformationParticle
                CarParticle: Effects/CarParticle
                MiniMapCanvas: UI/MiniMapCanvas
                Levels: [Level, Level, Level, Level, Level]
                Spawnposition: [Level/Spawn, Level/Spawn, Level/Spawn, Level/Spawn, Level/Spawn]
                Instructionpanel: [Level, Level, Level, Level, Level]
                TotoalEnemies: [9, 9, 9, 9, 9]
                Players: [Players/Hero0, Players/Hero1]
                Cars: [Cars/Car0, Cars/Car1]
                FreeModeSpawn: [Level/Spawn, Level/Spawn, Level/Spawn, Level/Spawn]
                enemySpawn: [Level/Spawn, Level/Spawn, Level/Spawn, Level/Spawn, Level/Spawn, Level/Spawn, Level/Spawn]
                Healthbar: UI/Panel/Healthbar
          - name: Level
            active: false
            children:
              - name: Spawn
          - name: Ground
            position: [0, -0.5, 0]
            components:
              - { type: BoxCollider, Size: [400, 1, 400] }
          - name: HeroControlRig
            components:
              - type: ThirdPersonController
                Bodies: [Players/Hero0, Players/Hero1]
                EnemyKillObject: [Players/Hero0/KillZone, Players/Hero1/KillZone]
                ViewCamera: Cameras/HeroCamera
          - name: PlayerControl
            components:
              - type: AudioSource
              - type: PlayerControl
                Playeranim: [Players/Hero0, Players/Hero1]
                FirePoint: [Players/Hero0/FirePoint, Players/Hero1/FirePoint]
                Prefabs: $Bullet
                lasergun: shot
                firerate: 0.5
            children:
              - name: Laser
                components:
                  - { type: AudioSource, Clip: laser }
                  - { type: DemoLasers, Audio_: ., Laser: [Players/Hero0/Body/ArmR/Laser, Players/Hero1/Body/ArmR/Laser] }
          - name: PickupSound
            components:
              - type: AudioSource
              - { type: PickUpMainObject, vfxClip: pickup }
          - name: Cameras
            children:
              - name: HeroCamera
                components:
                  - { type: Camera, Depth: 1 }
                  - type: ThirdPersonCamera
              - name: CarCamera
                active: false
                components:
                  - { type: Camera, Depth: 2 }
                  - type: ChaseCamera
          - name: Effects
            children:
              - name: TransformationParticle
                components: [{ type: ParticleEffect, Burst: 10, Duration: 1.5 }]
              - name: CarParticle
                components: [{ type: ParticleEffect, Burst: 10, Duration: 1.5 }]
          - name: Players
            children:
              - prefab: heroes/Hero0
                components: [{ type: PlayerHealth, PlayerHeal: {{health}}, Totalheal: {{totalHealth}} }]
              - prefab: heroes/Hero1
                components: [{ type: PlayerHealth, PlayerHeal: {{health}}, Totalheal: {{totalHealth}} }]
          - name: Cars
            children:
              - { prefab: cars/Car0, position: [30, 0, 30] }
              - { prefab: cars/Car1, position: [-30, 0, 30] }
          - name: UI
            components:
              - type: Canvas
            children:
              - name: Panel
                children:
                  - name: Healthbar
                    components:
                      - { type: Image, Anchor: [0, 0], Pivot: [0, 0], Position: [20, 20], Size: [300, 20] }
                  - name: Carbutton
                    components:
                      - { type: Button, Anchor: [0, 1], Pivot: [0, 1], Position: [250, -40], Size: [110, 56], Control: Car, Target: GameManager#GameManager, Method: CarsTransfor }
                  - name: Monsterbutton
                    active: false
                    components:
                      - { type: Button, Anchor: [0, 1], Pivot: [0, 1], Position: [250, -40], Size: [110, 56], Control: Car, Target: GameManager#GameManager, Method: MonsterTransfor }
              - name: HeroCanvas
                components:
                  - { type: Canvas, SortOrder: 11 }
                children:
                  - name: JoyStick
                    components:
                      - { type: Joystick, Anchor: [0, 1], Pivot: [0, 1], Position: [40, -40], Size: [190, 190] }
                  - name: Punch
                    components:
                      - { type: TouchButton, ButtonName: Punch, Anchor: [1, 1], Pivot: [1, 1], Position: [-40, -40], Size: [100, 100], Target: PlayerControl#PlayerControl, Method: PunchButt }
                  - name: Kick
                    components:
                      - { type: TouchButton, ButtonName: Kick, Anchor: [1, 1], Pivot: [1, 1], Position: [-160, -40], Size: [84, 84], Target: PlayerControl#PlayerControl, Method: KickButt }
                  - name: HeavyPunch
                    components:
                      - { type: TouchButton, ButtonName: HeavyPunch, Anchor: [1, 1], Pivot: [1, 1], Position: [-52, -160], Size: [84, 84], Target: PlayerControl#PlayerControl, Method: fightdown }
                  - name: Smash
                    components:
                      - { type: TouchButton, ButtonName: Smash, Anchor: [1, 1], Pivot: [1, 1], Position: [-260, -40], Size: [76, 76], Target: PlayerControl#PlayerControl, Method: smashanim }
                  - name: Shoot
                    components:
                      - { type: TouchButton, ButtonName: Shoot, Anchor: [1, 1], Pivot: [1, 1], Position: [-160, -140], Size: [84, 84], Target: PlayerControl#PlayerControl, Method: Shoot }
                  - name: Laser
                    components:
                      - { type: TouchButton, ButtonName: Laser, Anchor: [1, 1], Pivot: [1, 1], Position: [-60, -260], Size: [76, 76] }
              - name: CarCanvas
                active: false
                components:
                  - { type: Canvas, SortOrder: 11 }
                children:
                  - name: Steering
                    components:
                      - { type: SteeringWheel, Anchor: [0, 1], Pivot: [0, 1], Position: [40, -40], Size: [200, 200] }
                  - name: Gas
                    components:
                      - { type: TouchButton, ButtonName: Accelerate, Anchor: [1, 1], Pivot: [1, 1], Position: [-40, -40], Size: [96, 150] }
                  - name: Brake
                    components:
                      - { type: TouchButton, ButtonName: Brake, Anchor: [1, 1], Pivot: [1, 1], Position: [-150, -40], Size: [96, 110] }
                  - name: Handbrake
                    components:
                      - { type: TouchButton, ButtonName: Handbrake, Anchor: [1, 1], Pivot: [1, 1], Position: [-262, -40], Size: [80, 80] }
              - name: MiniMapCanvas
                components:
                  - { type: Canvas, SortOrder: 12 }
                children:
                  - name: Map
                    components:
                      - { type: MiniMap, Anchor: [0, 0], Pivot: [0, 0], Position: [20, 60], Size: [200, 200], ViewSize: 100, Height: 100, View: ./View, Fallbacks: [Players/Hero0, Players/Hero1] }
                    children:
                      - name: View
                        components: [{ type: Camera, enabled: false }]
              - name: Complete
                active: false
              - name: FailPanel
                active: false
              - name: loading
                active: false
        templates:
          - prefab: effects/Bullet
          - prefab: effects/PickupSparkle
          - prefab: people/Enemy
        """;

    /// <summary>The scene opened with <paramref name="hero"/> shown at the given health, the body settled on the ground.</summary>
    public static GameFixture Open(int hero = 0, float health = 500f, float totalHealth = 500f)
    {
        GameFixture game = GameFixture.AfterTheMenu(heroLevel: 0, hero: hero, playScene: Yaml(health, totalHealth)).Open(SceneNames.GamePlay);
        // let the body settle on the ground
        game.Step(10);
        return game;
    }

    extension(GameFixture game)
    {
        /// <summary>A thug of the game's own, standing <paramref name="offset"/> from the hero (on the ground plane).</summary>
        public EnemyHealth Thug(Vector3 offset)
        {
            SceneObject thug = game.Runtime.Spawn(game.Runtime.Scenes.Templates["Enemy"], game.Body.Transform.Position + offset, Quaternion.Identity);
            thug.SetActive(true);
            return thug.GetComponent<EnemyHealth>()!;
        }

        /// <summary>Projectiles in play now.</summary>
        public int Bullets => game.Runtime.Roots.Count(r => r.Name == "Bullet" && !r.IsDestroyed);

        /// <summary>
        /// A box trigger tagged <paramref name="tag"/> on a kinematic body of its own (an enemy's bat, a pickup), put
        /// down well away from the hero; <see cref="Touch"/> puts it into the hero's chest.
        /// </summary>
        public SceneObject Thing(string tag, string name = "Thing", float size = 0.5f)
        {
            SceneObject thing = game.Runtime.CreateObject(name);
            thing.Tag = tag;
            thing.Transform.Position = new Vector3(60f, 1f, 60f);
            BoxCollider box = thing.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(size);
            thing.AddComponent<Rigidbody>().IsKinematic = true;
            return thing;
        }

        /// <summary>Puts <paramref name="thing"/> into the hero's chest (it enters in the next physics step).</summary>
        public void Touch(SceneObject thing) => thing.Transform.Position = game.Body.Transform.Position + new Vector3(0f, 1.1f, 0f);

        /// <summary>
        /// Steps the frames of one physics step, so what was put somewhere has entered or left: at 60 frames a second not
        /// every frame has one.
        /// </summary>
        public void StepPhysics() => game.Step(2);

        /// <summary>Takes <paramref name="thing"/> well away again (it leaves in the next physics step).</summary>
        public void Away(SceneObject thing) => thing.Transform.Position = new Vector3(60f, 1f, 60f);
    }
}
