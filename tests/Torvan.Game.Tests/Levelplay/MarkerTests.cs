using Torvan.Engine;
using Torvan.Game.Tests.Support;
using Torvan.Packages.Minimap;

namespace Torvan.Game.Tests.Levelplay;

/// <summary>
/// The mission markers. Physics triggers are not in this build yet, so entries are delivered straight to each
/// marker's trigger callback (<see cref="PlaySession.Enter"/>) with a fixture collider on the layer under test.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class MarkerTests
{
    private const string Scene = """
        objects:
          - name: Checkpoint
            components:
              - type: CP
                enemypack: Pack
                nextcp: Next
              - type: BoxCollider
                IsTrigger: true
                Size: [6, 4, 6]
              - type: ParticleEffect
              - type: MiniMapIcon
                Icon: ./Icon
            children:
              - name: Icon
          - name: Lonely
            components:
              - type: CP
                enemypack: LonelyPack
              - type: BoxCollider
                IsTrigger: true
              - type: ParticleEffect
              - type: MiniMapIcon
                Icon: ./Icon
            children:
              - name: Icon
          - name: Talk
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
              - type: ParticleEffect
          - name: Show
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
              - type: ParticleEffect
          - name: Next
            active: false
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
          - name: ObjectiveView
            active: false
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

    private static PlaySession Markers()
    {
        var play = new PlaySession();
        play.Host.LoadYaml(Scene);
        foreach (ParticleEffect effect in play.Runtime.FindAllActive<ParticleEffect>()) effect.Play();
        play.Step();
        return play;
    }

    private static T Marker<T>(PlaySession play, string path) where T : Component => play.Get(path).GetComponent<T>()!;

    [Fact]
    public void Checkpoint_PlayerEnters_RevealsNextReleasesEnemiesAndSwitchesOff()
    {
        using var play = Markers();
        CP cp = Marker<CP>(play, "Checkpoint");

        PlaySession.Enter(cp, play.Body(10));

        Assert.True(play.Active("Next"));
        Assert.True(play.Active("Pack"));
        Assert.False(cp.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(cp.GetComponent<ParticleEffect>()!.IsPlaying);
        Assert.False(play.Active("Checkpoint/Icon"));
        Assert.Same(cp.GetComponent<MiniMapIcon>(), cp.minimapitem);
    }

    [Fact]
    public void Checkpoint_EnteredASecondTime_DoesNothing()
    {
        using var play = Markers();
        CP cp = Marker<CP>(play, "Checkpoint");
        PlaySession.Enter(cp, play.Body(10));
        play.Get("Pack").SetActive(false);
        play.Get("Next").SetActive(false);

        PlaySession.Enter(cp, play.Body(10, "SecondVisit"));

        Assert.False(play.Active("Pack"));
        Assert.False(play.Active("Next"));
    }

    [Fact]
    public void Checkpoint_WithoutNextMarker_StillReleasesItsEnemiesAndHidesItsIcon()
    {
        using var play = Markers();

        PlaySession.Enter(Marker<CP>(play, "Lonely"), play.Body(10));

        Assert.True(play.Active("LonelyPack"));
        Assert.False(play.Active("Lonely/Icon"));
        Assert.False(play.Active("Next"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    [InlineData(11)]
    public void EveryMarker_BodyOnAnotherLayer_PassesThrough(int layer)
    {
        using var play = Markers();

        PlaySession.Enter(Marker<CP>(play, "Checkpoint"), play.Body(layer));
        PlaySession.Enter(Marker<CutsceneActive>(play, "Talk"), play.Body(layer));
        PlaySession.Enter(Marker<EnemyCutscene>(play, "Show"), play.Body(layer));

        Assert.False(play.Active("Next"));
        Assert.False(play.Active("Pack"));
        Assert.False(play.Active("CutsceneCam"));
        Assert.True(play.Active("PlayerCam"));
        Assert.True(play.Active("Controls"));
        Assert.True(play.Active("Checkpoint/Icon"));
        Assert.True(Marker<BoxCollider>(play, "Talk").Enabled);
        Assert.True(Marker<ParticleEffect>(play, "Show").IsPlaying);
    }

    [Fact]
    public void AgentCutscene_TakesTheViewAndHidesTheLatestIcon_EndGivesItBack()
    {
        using var play = Markers();
        play.Get("LaterIcon").SetActive(true);
        play.Step();
        CutsceneActive talk = Marker<CutsceneActive>(play, "Talk");

        PlaySession.Enter(talk, play.Body(10));

        Assert.True(play.Active("Next"));
        Assert.False(talk.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(talk.GetComponent<ParticleEffect>()!.IsEmitting);
        Assert.False(play.Active("Controls"));
        Assert.False(play.Get("Minimap").GetComponent<Canvas>()!.Enabled);
        Assert.True(play.Active("CutsceneCam"));
        Assert.False(play.Active("PlayerCam"));
        Assert.True(play.Active("AgentTalk"));
        Assert.False(play.Active("LaterIcon/Icon"));
        Assert.True(play.Active("Checkpoint/Icon"));

        talk.delaycutscene();

        Assert.True(play.Active("Controls"));
        Assert.True(play.Get("Minimap").GetComponent<Canvas>()!.Enabled);
        Assert.False(play.Active("CutsceneCam"));
        Assert.True(play.Active("PlayerCam"));
        Assert.False(play.Active("AgentTalk"));
    }

    [Fact]
    public void ObjectiveCutscene_ShowsTheObjective_EndHidesItAndGivesTheViewBack()
    {
        using var play = Markers();
        EnemyCutscene show = Marker<EnemyCutscene>(play, "Show");

        PlaySession.Enter(show, play.Body(10));

        Assert.True(play.Active("Next"));
        Assert.True(play.Active("ObjectiveView"));
        Assert.True(play.Active("CutsceneCam"));
        Assert.False(play.Active("PlayerCam"));
        Assert.False(play.Active("Controls"));
        Assert.False(play.Get("Minimap").GetComponent<Canvas>()!.Enabled);
        Assert.False(show.GetComponent<BoxCollider>()!.Enabled);

        show.delayEcutscene();

        Assert.False(play.Active("ObjectiveView"));
        Assert.False(play.Active("CutsceneCam"));
        Assert.True(play.Active("PlayerCam"));
        Assert.True(play.Active("Controls"));
        Assert.True(play.Get("Minimap").GetComponent<Canvas>()!.Enabled);
    }

    [Fact]
    public void CutsceneMarker_SecondEntryAfterItsEnd_DoesNotTakeTheViewAgain()
    {
        using var play = Markers();
        CutsceneActive talk = Marker<CutsceneActive>(play, "Talk");
        PlaySession.Enter(talk, play.Body(10));
        talk.delaycutscene();

        PlaySession.Enter(talk, play.Body(10, "SecondVisit"));

        Assert.True(play.Active("PlayerCam"));
        Assert.False(play.Active("AgentTalk"));
    }
}
