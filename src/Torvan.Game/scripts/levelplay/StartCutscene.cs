using Torvan.Engine;

namespace Torvan.Game;

/// <summary>The opening of every level visit: the mission text for 15 s, then camera and controls go to the player.</summary>
public sealed class StartCutscene : Behaviour
{
    private const float OpeningDuration = 15f; // seconds, counted from the moment the opening is first shown

    public SceneObject? Startcustscene;
    public SceneObject? Playercamera;
    public SceneObject? ControlsPanel;
    public SceneObject? MiniMap;
    public Text? LvText;
    public string[] Leveltext = [];

    protected override void Awake()
    {
        Invoke(nameof(delaycutscene), OpeningDuration);
        LvText?.SceneObject.SetActive(true);
        if (LvText is not null && Leveltext.Length > 0)
            LvText.Value = Leveltext[SaveKeys.ReadIndex(Runtime.Prefs, SaveKeys.HeroLevel, Leveltext.Length)];
    }

    private void delaycutscene()
    {
        LvText?.SceneObject.SetActive(false);
        Startcustscene?.SetActive(false);
        Playercamera?.SetActive(true);
        ControlsPanel?.SetActive(true);
        MarkerParts.SetMinimapCanvas(MiniMap, true);
    }
}
