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

    // game time at which the opening ends by itself
    private double _endsAt;

    protected override void Awake()
    {
        _endsAt = Clock.TimeExact + OpeningDuration;
        Invoke(nameof(delaycutscene), OpeningDuration);
        LvText?.SceneObject.SetActive(true);
        if (LvText is not null && Leveltext.Length > 0)
            LvText.Value = Leveltext[SaveKeys.ReadIndex(Runtime.Prefs, SaveKeys.HeroLevel, Leveltext.Length)];
    }

    /// <summary>
    /// Bound to the opening's skip control: ends the opening now, in the state its 15 s would have left, texts typed
    /// as far as they would have been; the ending it would have come to later is called off. Nothing once it has ended.
    /// </summary>
    public void SkipOpening()
    {
        if (!IsInvoking(nameof(delaycutscene))) return;
        CancelInvoke(nameof(delaycutscene));
        if (Startcustscene is not null)
            foreach (Texttyper typer in Startcustscene.GetComponentsInChildren<Texttyper>())
                typer.TypeUntil(_endsAt);
        delaycutscene();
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
