using Torvan.Engine;

namespace Torvan.Game;

/// <summary>A marker that stops play for a talk with a character; the scene ends the talk through <see cref="delaycutscene"/>.</summary>
public sealed class CutsceneActive : MissionMarker
{
    public SceneObject? NextCP;
    public SceneObject? ControlsPanel;
    public SceneObject? Minimap;
    public SceneObject? cutscenecam;
    public SceneObject? PlayerCam;
    public SceneObject? Agentcutscene;
    public Animator? AgentMan;

    protected override SceneObject? Next => NextCP;

    protected override void Reached()
    {
        MarkerParts.SetCutsceneView(true, ControlsPanel, Minimap, cutscenecam, PlayerCam);
        AgentMan?.SetBool("talk", true);
        AgentMan?.SetBool("idle", false);
        Agentcutscene?.SetActive(true);
        MarkerParts.HideLatestIcon();
    }

    /// <summary>Ends the talk: bound in the scene to the cutscene's own control.</summary>
    public void delaycutscene()
    {
        MarkerParts.SetCutsceneView(false, ControlsPanel, Minimap, cutscenecam, PlayerCam);
        Agentcutscene?.SetActive(false);
        AgentMan?.SetBool("talk", false);
        AgentMan?.SetBool("idle", true);
    }
}
