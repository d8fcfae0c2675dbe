using Torvan.Engine;
using Torvan.Packages.Minimap;

namespace Torvan.Game;

/// <summary>What the three kinds of mission marker share: the player-only test, the switch-off, and the camera hand-over.</summary>
internal static class MarkerParts
{
    /// <summary>
    /// True for the player's bodies. A collider that was switched off reports nothing more; the check also covers
    /// a second entry queued in the same physics step (the hero's body and a limb entering together).
    /// </summary>
    public static bool IsPlayerEntry(BoxCollider? own, Collider other) =>
        other.SceneObject.Layer == GameLayers.Player && (own is null || own.Enabled);

    public static void SwitchOff(BoxCollider? own, ParticleEffect? effect)
    {
        if (own is not null) own.Enabled = false;
        effect?.Stop();
    }

    public static void ShowNext(SceneObject? next) => next?.SetActive(true);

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
