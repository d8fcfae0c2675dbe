/*
 * Builds the YAML text of a play scene from a few generated fragments and one large template. Yaml
 * renders the five levels, their instruction panels and the seven enemy spawns from number ranges,
 * picks the optional component blocks from its flags, and then pastes each piece into the template
 * at column zero. Each fragment therefore carries its own final indentation, which has to match
 * the place where it is pasted. Tests pass the result to the fixture as the play scene and find
 * its objects by the paths and names written here.
 */
using System.Globalization;

namespace Torvan.Game.Tests.Levelplay;

/// <summary>
/// A play scene cut down to what the level controller touches: five level roots with spawn points, two heroes,
/// the panels, the counters, the pause button and the pause panel's buttons laid out as the real scene has them,
/// the progression's checkpoints and objectives, free mode's points and an enemy template.
/// </summary>
internal static class LevelControllerScene
{
    /// <summary>
    /// The flags change components only: without withNextCP the NextCP object is left out, while
    /// without withStartCutscene the Startcutscene object stays and merely has no component. Tests
    /// can thus look up Startcutscene in both cases.
    /// </summary>
    public static string Yaml(int[]? quotas = null, bool withNextCP = true, bool withStartCutscene = false)
    {
        // Null selects one quota for each of the five levels. A given array goes into
        // TotoalEnemies as it is, with no check of its length, so its order has to follow that of
        // Levels.
        quotas ??= [6, 8, 9, 10, 12];
        // Joins the numbers for a YAML flow list: the default becomes "6, 8, 9, 10, 12" between
        // the brackets of the template.
        string q = string.Join(", ", quotas.Select(n => n.ToString(CultureInfo.InvariantCulture)));
        // Each level gets its own spawn pose, so a hero placed at the wrong level's point shows up
        // in the numbers: level 3 spawns at [30, 1, -15], turned 90 degrees about y. The closing
        // quotes set the margin, which leaves four spaces before "- name" and makes the levels
        // children of Levels. The blank last line ends each entry with a newline; without it
        // Concat would run the next level onto the same line.
        string levels = string.Concat(Enumerable.Range(1, 5).Select(n => $$"""
                - name: Level{{n}}
                  active: false
                  children:
                    - name: SpawnPoint
                      position: [{{n * 10}}, 1, {{-n * 5}}]
                      rotation: [0, {{n * 30}}, 0]
                    - name: Checkpoint2
                      active: false
                    - name: Objective
                      active: false

            """));
        // Six spaces remain in front of these entries, the depth of the other children of UI,
        // because the template inserts them straight after Loading2. Moving the insertion point to
        // another parent means changing this indentation too.
        string instructions = string.Concat(Enumerable.Range(1, 5).Select(n => $"""
                  - name: Instruction{n}
                    active: false

            """));
        // These are top-level objects, hence two spaces. They stand 100 apart along x, from
        // EnemySpawn0 at x = 0 to EnemySpawn6 at x = 600, so an enemy's position tells which point
        // it came from. The range has to cover the names listed under enemySpawn.
        string spawns = string.Concat(Enumerable.Range(0, 7).Select(n => $"""
              - name: EnemySpawn{n}
                position: [{n * 100}, 0, 7]

            """));
        // Both lists run in level order. The "~" is YAML's null and holds the first place of
        // NextObjective, so that level 1 has no objective while level 2 still finds its own at
        // index 1. When left out, the empty string leaves just a blank line in the YAML.
        string nextCP = withNextCP ? """
              - name: NextCP
                components:
                  - type: NextCP
                    NextcheckPoint: [Levels/Level1/Checkpoint2, Levels/Level2/Checkpoint2, Levels/Level3/Checkpoint2, Levels/Level4/Checkpoint2, Levels/Level5/Checkpoint2]
                    NextObjective: [~, Levels/Level2/Objective, Levels/Level3/Objective, Levels/Level4/Objective, Levels/Level5/Objective]
            """ : "";
        // The block continues the Startcutscene entry of the template, so both variants start with
        // "components" at four spaces, level with the "children" key that follows. The five texts
        // differ, which lets a test read from LvText which level was chosen.
        string start = withStartCutscene ? """
                components:
                  - type: StartCutscene
                    Startcustscene: Startcutscene
                    Playercamera: HeroCamera
                    ControlsPanel: HeroCanvas
                    MiniMap: MiniMap
                    LvText: Startcutscene/LvText
                    Leveltext: ["first", "second", "third", "fourth", "fifth"]
            """ : "    components: []";
        // The doubled dollar sign makes double braces the insertion marks and leaves "$Enemy" as
        // literal text. The references on GameManager are paths into the objects listed further
        // down, so renaming or moving an object means changing its path here as well. The view
        // objects HeroCamera, HeroCanvas and HeroControlRig start inactive, whereas MiniMap is
        // active with its Canvas disabled; tests therefore check the canvas and not the object.
        // Button targets have the form object#component, followed by the method to call.
        return $$"""
            objects:
              - name: GameManager
                components:
                  - type: GameManager
                    Environment: Environment
                    MiniMapCanvas: MiniMap
                    EnemyPack: EnemyPack
                    Enemy: $Enemy
                    ResumePanel: UI/ResumePanel
                    HeroCamera: HeroCamera
                    HeroCanvas: HeroCanvas
                    HeroControlRig: HeroControlRig
                    Startcutscene: Startcutscene
                    Complete: UI/Complete
                    FailPanel: UI/FailPanel
                    Panel: UI/Panel
                    loading: UI/loading
                    IntroUI: UI/IntroUI
                    Loading2: UI/Loading2
                    Levels: [Levels/Level1, Levels/Level2, Levels/Level3, Levels/Level4, Levels/Level5]
                    Players: [Players/Hero0, Players/Hero1]
                    Spawnposition: [Levels/Level1/SpawnPoint, Levels/Level2/SpawnPoint, Levels/Level3/SpawnPoint, Levels/Level4/SpawnPoint, Levels/Level5/SpawnPoint]
                    Instructionpanel: [UI/Instruction1, UI/Instruction2, UI/Instruction3, UI/Instruction4, UI/Instruction5]
                    FreeModeSpawn: [FreeModeSpawn0, FreeModeSpawn1, FreeModeSpawn2, FreeModeSpawn3]
                    enemySpawn: [EnemySpawn0, EnemySpawn1, EnemySpawn2, EnemySpawn3, EnemySpawn4, EnemySpawn5, EnemySpawn6]
                    TotoalEnemies: [{{q}}]
                    Healthbar: UI/Panel/Healthbar
                    EnemyBar: UI/Panel/EnemyBar
                    LevelBar: UI/Panel/LevelBar
                    Deadnumbertext: UI/Panel/Deadnumbertext
                    LevelCountertext: UI/Panel/LevelCountertext
                    TransformationParticle: TransformationParticle
                    CarParticle: CarParticle
            {{nextCP}}
              - name: Environment
                active: false
              - name: Startcutscene
            {{start}}
                children:
                  - name: LvText
                    active: false
                    components:
                      - type: Text
                        Value: "scene text"
              - name: HeroCamera
                active: false
              - name: HeroCanvas
                active: false
              - name: HeroControlRig
                active: false
              - name: MiniMap
                components:
                  - type: Canvas
                    enabled: false
              - name: TransformationParticle
                components:
                  - type: ParticleEffect
                    PlayOnAwake: true
              - name: CarParticle
                components:
                  - type: ParticleEffect
                    PlayOnAwake: true
              - name: Players
                children:
                  - name: Hero0
                    active: false
                    layer: 10
                  - name: Hero1
                    active: false
                    layer: 10
              - name: Levels
                children:
            {{levels}}
              - name: FreeModeSpawn0
                position: [1, 0, 0]
              - name: FreeModeSpawn1
                position: [2, 0, 0]
              - name: FreeModeSpawn2
                position: [3, 0, 0]
              - name: FreeModeSpawn3
                position: [4, 0, 0]
            {{spawns}}
              - name: EnemyPack
                active: false
              - name: UI
                components:
                  - type: Canvas
                children:
                  - name: Panel
                    children:
                      - name: Healthbar
                        components:
                          - type: Image
                      - name: EnemyBar
                        components:
                          - type: Image
                      - name: LevelBar
                        components:
                          - type: Image
                      - name: Deadnumbertext
                        components:
                          - type: Text
                      - name: LevelCountertext
                        components:
                          - type: Text
                  - name: ResumePanel
                    active: false
                    components:
                      - type: Canvas
                        SortOrder: 30
                      - type: Image
                        Size: [0, 0]
                    children:
                      - name: Resume
                        components:
                          - type: Button
                            Position: [0, -80]
                            Target: GameManager#GameManager
                            Method: Resumebutt
                      - name: Restart
                        components:
                          - type: Button
                            Target: GameManager#GameManager
                            Method: Restart
                      - name: Home
                        components:
                          - type: Button
                            Position: [0, 80]
                            Target: GameManager#GameManager
                            Method: Home
                  - name: Complete
                    active: false
                  - name: FailPanel
                    active: false
                  - name: PauseButton
                    components:
                      - type: Button
                        Anchor: [1, 0]
                        Pivot: [1, 0]
                        Target: GameManager#GameManager
                        Method: Pausebutt
                        Control: Pause
                  - name: loading
                    active: false
                    components:
                      - type: Canvas
                        SortOrder: 40
                      - type: Image
                        Size: [0, 0]
                  - name: IntroUI
                    active: false
                  - name: Loading2
                    active: false
            {{instructions}}
            templates:
              - name: Enemy
                active: false
                tag: Enemy
            """;
    }
}
