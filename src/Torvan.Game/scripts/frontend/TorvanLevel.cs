using System.Collections;
using Torvan.Engine;

namespace Torvan.Game;

/// <summary>
/// The level select of the main menu: shows which of the five levels are open, starts an open level or free
/// mode behind the loading panel, and carries the free-mode flag that the play scene reads after the menu scene
/// has gone (through the static <see cref="Instance"/>).
/// </summary>
public sealed class TorvanLevel : Behaviour
{
    private const float AdDelay = 2f;        // seconds after a start: the interstitial is asked for
    private const float LoadingDelay = 3f;   // seconds after a start: the play scene loads

    public static TorvanLevel? Instance;

    [Required] public SceneObject Loading = null!;

    /// <summary>The level buttons in level order; the first child of each is its lock overlay.</summary>
    [ArrayLength(SaveKeys.Levels)] public Button[] lvButtons = [];

    /// <summary>One marker per level; the one of the highest open level comes on.</summary>
    [ArrayLength(SaveKeys.Levels)] public SceneObject[] ActiveLv = [];

    /// <summary>The unlock count as it was when the panel was created.</summary>
    [NotSerialized] public int TorvanunlockLv;

    /// <summary>True when the player chose free mode, false when a level was chosen; not saved.</summary>
    [NotSerialized] public bool freemode;

    // a start is under way: the loading panel is up and the play scene comes in 3 s. A second start reached
    // meanwhile (a key, another level's button before the panel covers it) would change the level or the mode
    // the first one chose and ask for a second interstitial, so it is refused.
    private bool _starting;

    /// <summary>The flag as the play scene sees it: false when no level select ever ran (started straight into a scene).</summary>
    public static bool FreeModeChosen => Instance?.freemode ?? false;

    protected override void Awake()
    {
        // the flag outlives the menu: a new level select takes over the choice of the one before it
        bool previous = FreeModeChosen;
        Instance = this;
        freemode = previous;
        if (Runtime.Prefs.GetInt(SaveKeys.TorvanUnlockedLv) == 0) Runtime.Prefs.SetInt(SaveKeys.TorvanUnlockedLv, 1);
        TorvanunlockLv = SaveKeys.Read(Runtime.Prefs, SaveKeys.TorvanUnlockedLv);
        unlockLevels(TorvanunlockLv);
        if (TorvanunlockLv <= ActiveLv.Length) ActiveLv[TorvanunlockLv - 1]?.SetActive(true);
    }

    protected override string? CheckLoaded(Runtime runtime)
    {
        for (int i = 0; i < lvButtons.Length; i++)
            if (lvButtons[i] is { } b && b.Transform.Children.Count == 0)
                return $"{nameof(lvButtons)}[{i}]: the button has no lock overlay (its first child)";
        return null;
    }

    /// <summary>Takes the lock overlay off the first <paramref name="num"/> level buttons.</summary>
    public void unlockLevels(int num)
    {
        for (int i = 0; i < num && i < lvButtons.Length; i++)
            lvButtons[i]?.Transform.Children[0].SceneObject.SetActive(false);
    }

    /// <summary>A level button: always remembers the level, but only an open level starts; nothing once a start is under way.</summary>
    public void LevelNum(int lvnumber)
    {
        if (_starting) return;
        Runtime.Prefs.SetInt(SaveKeys.HeroLevel, lvnumber);
        if (lvnumber >= TorvanunlockLv) return;
        freemode = false;
        BeginStart();
    }

    public void FreeMode()
    {
        if (_starting) return;
        freemode = true;
        BeginStart();
    }

    private void BeginStart()
    {
        _starting = true;
        Loading.SetActive(true);
        StartRoutine(DelayLevel());
        Invoke(nameof(adsCalling), AdDelay);
    }

    private void adsCalling() => AdsManager.Instance?.ShowNonVideoInterstitialAd();

    private IEnumerator DelayLevel()
    {
        yield return Wait.Seconds(LoadingDelay);
        Runtime.Scenes.Load(SceneNames.GamePlay);
    }
}
