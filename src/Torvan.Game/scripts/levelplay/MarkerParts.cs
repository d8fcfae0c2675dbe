using Torvan.Engine;
using Torvan.Packages.Minimap;

namespace Torvan.Game;

/// <summary>Steps the mission markers and the level opening share: the camera hand-over and the minimap.</summary>
internal static class MarkerParts
{
    public static void SetMinimapCanvas(SceneObject? minimap, bool enabled)
    {
        if (minimap?.GetComponent<Canvas>() is { } canvas) canvas.Enabled = enabled;
    }

    /// <summary>Takes the view away from the player (<paramref name="cutscene"/> true) or gives it back.</summary>
    public static void SetCutsceneView(bool cutscene, SceneObject? controlsPanel, SceneObject? minimap, SceneObject? cutsceneCam, SceneObject? playerCam)
    {
        controlsPanel?.SetActive(!cutscene);
        SetMinimapCanvas(minimap, !cutscene);
        cutsceneCam?.SetActive(cutscene);
        playerCam?.SetActive(!cutscene);
    }

    public static void HideLatestIcon() => MiniMapIcon.Latest?.Icon?.SetActive(false);
}
