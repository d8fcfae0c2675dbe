using Torvan.Engine;

namespace Torvan.Game;

/// <summary>A marker that stops play to show the objective; the scene ends the view through <see cref="delayEcutscene"/>.</summary>
public sealed class EnemyCutscene : MissionMarker
{
    public SceneObject? NextCP;
    public SceneObject? ControlsPanel;
    public SceneObject? Minimap;
    public SceneObject? cutscenecam;
    public SceneObject? PlayerCam;
    public SceneObject? Objective;

    protected override SceneObject? Next => NextCP;

    protected override void Reached()
    {
        MarkerParts.SetCutsceneView(true, ControlsPanel, Minimap, cutscenecam, PlayerCam);
        Objective?.SetActive(true);
        MarkerParts.HideLatestIcon();
    }

    /// <summary>Ends the objective view: bound in the scene to the cutscene's own control.</summary>
    public void delayEcutscene()
    {
        MarkerParts.SetCutsceneView(false, ControlsPanel, Minimap, cutscenecam, PlayerCam);
        Objective?.SetActive(false);
    }
}
