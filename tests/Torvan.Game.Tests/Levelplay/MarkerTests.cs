/*
 * Checks what happens when a body enters a mission marker: checkpoints release enemies and show
 * the next marker, and cutscene markers take the view until a button is clicked. Each test loads
 * the same street through Markers, puts a walker short of a marker, walks it in and compares which
 * objects, colliders and effects are on. Layer 10 is the player's; bodies on other layers have to
 * leave the street untouched. Markers work once, so several tests walk out and in again or go on
 * to a second marker.
 */
using System.Numerics;
using Torvan.Engine;
using Torvan.Game.Tests.Support;
using Torvan.Packages.Minimap;

namespace Torvan.Game.Tests.Levelplay;

/// <summary>
/// The mission markers on a street of their own: bodies walk into them on a character motor and physics reports
/// the entries; the cutscenes end through their own continue buttons.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class MarkerTests
{
    /// <summary>
    /// Four markers stand 20 m apart on the x axis, at 0, 20, 40 and 60. Each trigger is 6 m wide
    /// and centred 2 m up, so it covers 3 m to either side and reaches from the ground, whose top
    /// is at y = 0, to y = 4. Checkpoint, Talk and Show all name Next as the marker to reveal, and
    /// Lonely names none. The cameras, Controls and Minimap are shared by both cutscene markers, so
    /// a test should run one cutscene at a time.
    /// </summary>
    private const string Scene = """
        objects:
          - name: Ground
            position: [0, -0.5, 0]
            components:
              - type: BoxCollider
                Size: [200, 1, 200]
          - name: Checkpoint
            position: [0, 0, 0]
            components:
              - type: CP
                enemypack: Pack
                nextcp: Next
              - type: BoxCollider
                IsTrigger: true
                Size: [6, 4, 6]
                Center: [0, 2, 0]
              - type: ParticleEffect
                Loop: true
              - type: MiniMapIcon
                Icon: ./Icon
              - type: ForTarget
                paths: [Guide#PathUtils]
            children:
              - name: Icon
          - name: Lonely
            position: [20, 0, 0]
            components:
              - type: CP
                enemypack: LonelyPack
              - type: BoxCollider
                IsTrigger: true
                Size: [6, 4, 6]
                Center: [0, 2, 0]
              - type: ParticleEffect
                Loop: true
              - type: MiniMapIcon
                Icon: ./Icon
              - type: ForTarget
                paths: [Guide#PathUtils]
            children:
              - name: Icon
          - name: Talk
            position: [40, 0, 0]
            components:
              - type: CutsceneActive
                NextCP: Next
                ControlsPanel: Controls
                Minimap: Minimap
                cutscenecam: CutsceneCam
                PlayerCam: PlayerCam
                Agentcutscene: AgentTalk
                AgentMan: Agent
              - type: BoxCollider
                IsTrigger: true
                Size: [6, 4, 6]
                Center: [0, 2, 0]
              - type: ParticleEffect
                Loop: true
          - name: Show
            position: [60, 0, 0]
            components:
              - type: EnemyCutscene
                NextCP: Next
                ControlsPanel: Controls
                Minimap: Minimap
                cutscenecam: CutsceneCam
                PlayerCam: PlayerCam
                Objective: ObjectiveView
              - type: BoxCollider
                IsTrigger: true
                Size: [6, 4, 6]
                Center: [0, 2, 0]
              - type: ParticleEffect
                Loop: true
          - name: Next
            active: false
          # the route guide line, pointed by the two checkpoints
          - name: Guide
            components:
              - type: LineRenderer
              - type: PathUtils
                lineRenderer: .
          - name: Pack
            active: false
          - name: LonelyPack
            active: false
          - name: Controls
          - name: Minimap
            components:
              - type: Canvas
          - name: CutsceneCam
            active: false
          - name: PlayerCam
          - name: AgentTalk
            active: false
            components:
              - type: Canvas
            children:
              - name: Continue
                components:
                  - type: Button
                    Target: Talk#CutsceneActive
                    Method: delaycutscene
          - name: ObjectiveView
            active: false
            components:
              - type: Canvas
            children:
              - name: Continue
                components:
                  - type: Button
                    Target: Show#EnemyCutscene
                    Method: delayEcutscene
          - name: Agent
            components:
              - type: Animator
                Controller: Civilian
          # an icon revealed after the others: the most recently started one
          - name: LaterIcon
            active: false
            components:
              - type: MiniMapIcon
                Icon: ./Icon
            children:
              - name: Icon
        """;

    /// <summary>
    /// Returns a running fixture that the caller has to dispose, with the street loaded and its
    /// effects playing.
    /// </summary>
    private static GameFixture Markers()
    {
        var play = GameFixture.AfterTheMenu();
        play.LoadText(Scene);
        // Playing the effects by hand makes the later checks meaningful: an effect that never ran
        // would also report that it is not emitting. The search covers active objects, which
        // includes all four markers.
        foreach (ParticleEffect effect in play.Runtime.FindAllActive<ParticleEffect>()) effect.Play();
        play.Step();
        return play;
    }

    /// <summary>
    /// The path is that of the object carrying the component. A missing component comes back as
    /// null despite the return type and then fails at the first use in the test.
    /// </summary>
    private static T Marker<T>(GameFixture play, string path) where T : Component => play.Get(path).GetComponent<T>()!;

    /// <summary>
    /// These four repeat the positions written in Scene; a marker moved there has to be moved here
    /// too, or the walks end outside its trigger.
    /// </summary>
    private static readonly Vector3 CheckpointAt = new(0f, 0f, 0f);
    private static readonly Vector3 LonelyAt = new(20f, 0f, 0f);
    private static readonly Vector3 TalkAt = new(40f, 0f, 0f);
    private static readonly Vector3 ShowAt = new(60f, 0f, 0f);

    /// <summary>The player's body, 8 m short of <paramref name="marker"/> on the street that runs through all of them.</summary>
    private static CharacterMotor PlayerBefore(GameFixture play, Vector3 marker, string name = "Hero") =>
        play.Walker(10, marker - new Vector3(8f, 0f, 0f), name);

    /// <summary>
    /// The hero starts at x = -8, which is 5 m outside the trigger edge at x = -3.
    /// </summary>
    [Fact]
    public void Checkpoint_PlayerWalksIn_RevealsNextReleasesEnemiesAndSwitchesOff()
    {
        using var play = Markers();
        CP cp = Marker<CP>(play, "Checkpoint");
        CharacterMotor hero = PlayerBefore(play, CheckpointAt);
        play.Step(10);
        // Ten frames of standing outside leave the enemies hidden, so their release below is owed
        // to the entry and not to loading the scene.
        Assert.False(play.Active("Pack"));

        play.WalkTo(hero, CheckpointAt, "the hero standing in the checkpoint");

        Assert.True(play.Active("Next"));
        Assert.True(play.Active("Pack"));
        // The marker goes off piece by piece: collider, effect and icon are checked separately.
        Assert.False(cp.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(cp.GetComponent<ParticleEffect>()!.IsEmitting);
        Assert.False(play.Active("Checkpoint/Icon"));
        // The checkpoint has to hold the icon component of its own object, which matters in a
        // scene with several icons.
        Assert.Same(cp.GetComponent<MiniMapIcon>(), cp.minimapitem);
    }

    /// <summary>
    /// A reached checkpoint is spent, even for the same hero.
    /// </summary>
    [Fact]
    public void Checkpoint_LeftAndEnteredAgain_DoesNothing()
    {
        using var play = Markers();
        CharacterMotor hero = PlayerBefore(play, CheckpointAt);
        play.WalkTo(hero, CheckpointAt, "the hero standing in the checkpoint");
        // The first entry has switched both on. Turning them off by hand is what makes a second
        // release visible; otherwise the final checks could not tell one entry from two.
        play.Get("Pack").SetActive(false);
        play.Get("Next").SetActive(false);

        play.WalkTo(hero, CheckpointAt - new Vector3(8f, 0f, 0f), "the hero back out of the checkpoint");
        play.WalkTo(hero, CheckpointAt, "the hero in the checkpoint a second time");
        // Some extra frames give an entry that is reported late the time to show its effect before
        // the checks.
        play.Step(5);

        Assert.False(play.Active("Pack"));
        Assert.False(play.Active("Next"));
    }

    /// <summary>
    /// Lonely sets no nextcp, so this covers the null case: the rest of the checkpoint's work must
    /// still be done, and the Next object, which belongs to other markers, must stay hidden.
    /// </summary>
    [Fact]
    public void Checkpoint_WithoutNextMarker_StillReleasesItsEnemiesAndHidesItsIcon()
    {
        using var play = Markers();
        CharacterMotor hero = PlayerBefore(play, LonelyAt);

        play.WalkTo(hero, LonelyAt, "the hero standing in the lonely checkpoint");

        Assert.True(play.Active("LonelyPack"));
        Assert.False(play.Active("Lonely/Icon"));
        Assert.False(play.Active("Next"));
    }

    [Fact]
    public void Checkpoint_Reached_TheGuideLineTurnsToAMarkerStillShown()
    {
        // both checkpoints shown, the lonely one shown last and so leading the line, as a level's second
        // checkpoint revealed while the first steps are still ahead of the player
        using var play = Markers();
        PathUtils guide = Marker<PathUtils>(play, "Guide");
        // Initialising Lonely's target again makes it the latest one to claim the line. The
        // assertion after it pins that starting point, without which the later change of
        // destination would prove nothing.
        Marker<ForTarget>(play, "Lonely").ReInitialization();
        Assert.Same(play.Get("Lonely").Transform, guide.destination);
        // The start at x = 12 lies between the two triggers, which end at x = 3 and begin at x =
        // 17, so neither is entered before the walk.
        CharacterMotor hero = PlayerBefore(play, LonelyAt);

        play.WalkTo(hero, LonelyAt, "the hero standing in the lonely checkpoint");
        // The guide is given two frames after the entry to settle on its new destination.
        play.Step(2);

        Assert.Same(play.Get("Checkpoint").Transform, guide.destination);

        // The hero now walks back from x = 20 to 0 and uses up the last marker that has a target
        // for the line.
        play.WalkTo(hero, CheckpointAt, "the hero standing in the first checkpoint");
        play.Step(2);

        // nothing left to lead to: the line neither points back at a reached marker nor shows
        Assert.Null(guide.destination);
        Assert.False(guide.lineRenderer!.Enabled);
    }

    /// <summary>
    /// Layers 9 and 11 are the direct neighbours of the hero's 10, so a range comparison or a mask
    /// that is off by one would be caught; 0 stands for a layer far from it.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    [InlineData(11)]
    public void EveryMarker_BodyOnAnotherLayer_PassesThrough(int layer)
    {
        using var play = Markers();
        CharacterMotor stranger = play.Walker(layer, CheckpointAt - new Vector3(8f, 0f, 0f), "Stranger");

        // straight through all four markers and out beyond the last
        play.WalkTo(stranger, ShowAt + new Vector3(8f, 0f, 0f), "the stranger past the last marker");

        // Next is shared by three markers, so this one check covers Checkpoint, Talk and Show;
        // LonelyPack covers the fourth.
        Assert.False(play.Active("Next"));
        Assert.False(play.Active("Pack"));
        Assert.False(play.Active("LonelyPack"));
        Assert.False(play.Active("CutsceneCam"));
        Assert.False(play.Active("AgentTalk"));
        Assert.False(play.Active("ObjectiveView"));
        Assert.True(play.Active("PlayerCam"));
        Assert.True(play.Active("Controls"));
        Assert.True(play.Active("Checkpoint/Icon"));
        Assert.True(Marker<BoxCollider>(play, "Checkpoint").Enabled);
        Assert.True(Marker<BoxCollider>(play, "Talk").Enabled);
        Assert.True(Marker<ParticleEffect>(play, "Show").IsPlaying);
    }

    /// <summary>
    /// Covers both halves of the agent's cutscene, the entry and the continue button, on objects
    /// that have to return to their earlier state.
    /// </summary>
    [Fact]
    public void AgentCutscene_TakesTheViewAndHidesTheLatestIcon_ContinueGivesItBack()
    {
        using var play = Markers();
        // LaterIcon is activated only now and given a frame, so it starts after the icons of the
        // two checkpoints and becomes the latest one.
        play.Get("LaterIcon").SetActive(true);
        play.Step();
        CutsceneActive talk = Marker<CutsceneActive>(play, "Talk");
        CharacterMotor hero = PlayerBefore(play, TalkAt);

        play.WalkTo(hero, TalkAt, "the hero standing in the talk marker");

        Assert.True(play.Active("Next"));
        Assert.False(talk.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(talk.GetComponent<ParticleEffect>()!.IsEmitting);
        Assert.False(play.Active("Controls"));
        // The minimap is hidden through its Canvas, while its object stays active.
        Assert.False(play.Get("Minimap").GetComponent<Canvas>()!.Enabled);
        Assert.True(play.Active("CutsceneCam"));
        Assert.False(play.Active("PlayerCam"));
        Assert.True(play.Active("AgentTalk"));
        // Just the most recently started icon goes away. The checkpoint's icon is still shown,
        // which rules out that the cutscene hides them all.
        Assert.False(play.Active("LaterIcon/Icon"));
        Assert.True(play.Active("Checkpoint/Icon"));

        // The button is wired in Scene to delaycutscene on Talk, so the click runs the same path
        // as a player's tap instead of calling the method directly.
        play.Click("AgentTalk/Continue");

        Assert.True(play.Active("Controls"));
        Assert.True(play.Get("Minimap").GetComponent<Canvas>()!.Enabled);
        Assert.False(play.Active("CutsceneCam"));
        Assert.True(play.Active("PlayerCam"));
        Assert.False(play.Active("AgentTalk"));
    }

    /// <summary>
    /// Here the cutscene's own canvas is ObjectiveView, and its button leads to delayEcutscene on
    /// Show. The view objects are the same ones the agent's cutscene uses.
    /// </summary>
    [Fact]
    public void ObjectiveCutscene_ShowsTheObjective_ContinueHidesItAndGivesTheViewBack()
    {
        using var play = Markers();
        EnemyCutscene show = Marker<EnemyCutscene>(play, "Show");
        CharacterMotor hero = PlayerBefore(play, ShowAt);

        play.WalkTo(hero, ShowAt, "the hero standing in the objective marker");

        Assert.True(play.Active("Next"));
        Assert.True(play.Active("ObjectiveView"));
        Assert.True(play.Active("CutsceneCam"));
        Assert.False(play.Active("PlayerCam"));
        Assert.False(play.Active("Controls"));
        Assert.False(play.Get("Minimap").GetComponent<Canvas>()!.Enabled);
        Assert.False(show.GetComponent<BoxCollider>()!.Enabled);

        // Ending the cutscene has to undo each of the view changes checked above; the collider
        // stays off, since the marker is spent.
        play.Click("ObjectiveView/Continue");

        Assert.False(play.Active("ObjectiveView"));
        Assert.False(play.Active("CutsceneCam"));
        Assert.True(play.Active("PlayerCam"));
        Assert.True(play.Active("Controls"));
        Assert.True(play.Get("Minimap").GetComponent<Canvas>()!.Enabled);
    }

    /// <summary>
    /// The cutscene is finished first, so the player has the view back and a second takeover would
    /// show as a change. The hero then leaves the trigger completely, 8 m from its centre, because
    /// a new entry needs an exit before it.
    /// </summary>
    [Fact]
    public void CutsceneMarker_EnteredAgainAfterItsEnd_DoesNotTakeTheViewAgain()
    {
        using var play = Markers();
        CharacterMotor hero = PlayerBefore(play, TalkAt);
        play.WalkTo(hero, TalkAt, "the hero standing in the talk marker");
        play.Click("AgentTalk/Continue");

        play.WalkTo(hero, TalkAt - new Vector3(8f, 0f, 0f), "the hero back out of the talk marker");
        play.WalkTo(hero, TalkAt, "the hero in the talk marker a second time");
        play.Step(5);

        Assert.True(play.Active("PlayerCam"));
        Assert.False(play.Active("AgentTalk"));
        Assert.True(play.Active("Controls"));
    }
}
