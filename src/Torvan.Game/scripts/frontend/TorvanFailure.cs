using System.Collections;
using System.Globalization;
using Torvan.Engine;

namespace Torvan.Game;

/// <summary>
/// The result screen: on creation it picks the failure or the double-reward panel, pays a won level's coins and
/// moves the level progression on; a short countdown then asks for a rewarded ad, and its controls lead to the
/// next level, a restart or the menu, each behind the loading panel.
/// </summary>
public sealed class TorvanFailure : Behaviour
{
    private const int WinCoins = 500;           // paid when the screen opens after a win
    private const int DoubleCoins = 500;        // paid again when the double reward is taken
    private const float OfferCountdown = 3f;    // seconds before the double-reward ad is asked for
    private const float LoadingDelay = 3f;      // seconds the loading panel shows before the next scene
    private const int LastLevel = SaveKeys.Levels - 1;
    private const string DoubleRewardText = "REWARD: 1000";

    // the countdown's texts, built once: no allocation per frame
    private static readonly string[] Seconds = ["0", "1", "2", "3"];

    public static TorvanFailure? Instance;

    #region Scene fields

    [Required] public SceneObject CompletePanel = null!;
    [Required] public SceneObject FailPanel = null!;
    [Required] public SceneObject Soundmanager = null!;
    [Required] public SceneObject DoubleReward = null!;
    [Required] public SceneObject Rateus = null!;
    [Required] public SceneObject Effect = null!;
    [Required] public SceneObject loading = null!;
    [Required] public Button nextbutt = null!;
    [Required] public Button restart1 = null!;
    [Required] public Button restart2 = null!;
    [Required] public Text Rewardtxt = null!;
    [Required] public Text Timetxt = null!;

    /// <summary>The offer's control that takes the double reward; it comes up once the ad has been asked for.</summary>
    public SceneObject? CollectButton;

    #endregion

    #region Own state

    /// <summary>Seconds left before the double-reward ad is asked for.</summary>
    [NotSerialized] public float Timer = OfferCountdown;

    /// <summary>The double-reward ad has been asked for on this screen.</summary>
    [NotSerialized] public bool One;

    /// <summary>The player skipped the countdown.</summary>
    [NotSerialized] public bool Skip;

    /// <summary>Whether the won level moved "HeroLevel" on (false after a loss and after the last level).</summary>
    [NotSerialized] public bool Advanced { get; private set; }

    private int _shownSeconds = -1;

    // what this screen has done that must not be done twice: a control, key or pad button may reach an
    // operation again before the panel that hides it has changed (the loading panel takes a frame to cover all)
    private bool _doublePaid;
    private bool _leaving;
    private int _outcome;

    #endregion

    #region Creation

    protected override void Awake()
    {
        Instance = this;
        Runtime.Platform.VSyncCount = 1;
        _outcome = GameManager.GameOver;
        switch (_outcome)
        {
            case (int)LevelOutcome.Lost:
                FailPanel.SetActive(true);
                break;
            case (int)LevelOutcome.Won:
                PayAndAdvance();
                break;
        }
        // absent (0) and 1 both mean sound on
        Soundmanager.SetActive(Runtime.Prefs.GetInt(SaveKeys.Sound) != 2);
    }

    private void PayAndAdvance()
    {
        Prefs prefs = Runtime.Prefs;
        AddCoins(WinCoins);
        DoubleReward.SetActive(true);

        int level = SaveKeys.Read(prefs, SaveKeys.HeroLevel);
        Advanced = level < LastLevel;
        if (Advanced)
        {
            int next = level + 1;
            prefs.SetInt(SaveKeys.HeroLevel, next);
            int unlocked = prefs.GetInt(SaveKeys.TorvanUnlockedLv);
            // only winning the highest unlocked level opens the next one (so the count stops at the last level)
            if (next == unlocked) prefs.SetInt(SaveKeys.TorvanUnlockedLv, unlocked + 1);
        }
        nextbutt.Interactable = Advanced;
        restart1.SceneObject.SetActive(Advanced);
        restart2.SceneObject.SetActive(!Advanced);

        if (prefs.GetInt(SaveKeys.HeroLevel) % 2 == 0) Rateus.SetActive(true);
    }

    private void AddCoins(int coins)
    {
        // saturating: a balance at the top of the range must not wrap round to a debt
        long sum = (long)Runtime.Prefs.GetInt(SaveKeys.TorvanEarning) + coins;
        Runtime.Prefs.SetInt(SaveKeys.TorvanEarning, (int)Math.Min(sum, int.MaxValue));
    }

    #endregion

    #region Each frame

    protected override void Update()
    {
        if (!Skip && Timer > 0f)
        {
            Timer -= DeltaTime;
            ShowSeconds((int)Timer);
        }
        if (Timer <= 0f && !One)
        {
            AdsManager.Instance?.ShowRewardedAd();
            Runtime.Prefs.SetInt(SaveKeys.DoubleRe, 1);
            One = true;
            ShowCollect();
        }
    }

    // the offer's way to take the double reward comes up with the keyboard's focus on it
    private void ShowCollect()
    {
        if (CollectButton is null) return;
        CollectButton.SetActive(true);
        if (CollectButton.GetComponent<Button>() is { } collect) Runtime.Ui.Focus(collect);
    }

    // truncated toward zero: 2.4 shows 2, −0.01 shows 0
    private void ShowSeconds(int seconds)
    {
        if (seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        Timetxt.Value = seconds >= 0 && seconds < Seconds.Length ? Seconds[seconds] : seconds.ToString(CultureInfo.InvariantCulture);
    }

    #endregion

    #region Operations

    public void Nextlevel()
    {
        if (!BeginLeaving()) return;
        Clock.TimeScale = 1f;
        loading.SetActive(true);
        StartRoutine(DelayNext());
    }

    /// <summary>Plays the level just played again: after a win that moved the level on, that is the level before.</summary>
    public void Restartbutt()
    {
        if (!BeginLeaving()) return;
        Clock.TimeScale = 1f;
        loading.SetActive(true);
        if (GameManager.GameOver == (int)LevelOutcome.Won)
        {
            int level = Runtime.Prefs.GetInt(SaveKeys.HeroLevel);
            Runtime.Prefs.SetInt(SaveKeys.HeroLevel, Math.Max(0, level - 1));
        }
        StartRoutine(DelayRestart());
    }

    /// <summary>Plays the last level again after winning it: "HeroLevel" did not move.</summary>
    public void Restartbutt2()
    {
        if (!BeginLeaving()) return;
        Clock.TimeScale = 1f;
        loading.SetActive(true);
        StartRoutine(DelayRestart());
    }

    public void Homebutt()
    {
        if (!BeginLeaving()) return;
        Clock.TimeScale = 1f;
        loading.SetActive(true);
        StartRoutine(DelayMainMneu());
    }

    /// <summary>Opens a link bound to the control; only http and https links leave the game.</summary>
    public void Link(string refrence) => Runtime.Platform.OpenLink(refrence);

    /// <summary>
    /// The player declines the offer: the countdown stops where it stands (so no ad is asked for on this screen
    /// if it had not reached 0), and the completion panel shows the level's own reward.
    /// </summary>
    public void SkipAd()
    {
        Skip = true;
        if (!DoubleReward.ActiveSelf) return;
        DoubleReward.SetActive(false);
        CompletePanel.SetActive(true);
    }

    /// <summary>
    /// Pays the double reward: with the coins paid on creation the level has now paid 1000. Only a won level has a
    /// reward to double, and only once per screen.
    /// </summary>
    public void EarnedReward()
    {
        if (_outcome != (int)LevelOutcome.Won || _doublePaid) return;
        _doublePaid = true;
        AddCoins(DoubleCoins);
        Rateus.SetActive(false);
        DoubleReward.SetActive(false);
        CompletePanel.SetActive(true);
        Effect.SetActive(true);
        Rewardtxt.Value = DoubleRewardText;
        Runtime.Prefs.SetInt(SaveKeys.DoubleRe, 0);
    }

    // the first way out of the screen is the one taken: a second one would step the level back again, or
    // override where the first was going
    private bool BeginLeaving()
    {
        if (_leaving) return false;
        _leaving = true;
        return true;
    }

    #endregion

    #region Timers

    private IEnumerator DelayNext()
    {
        yield return Wait.Seconds(LoadingDelay);
        Runtime.Scenes.Load(SceneNames.GamePlay);
    }

    private IEnumerator DelayRestart()
    {
        yield return Wait.Seconds(LoadingDelay);
        Runtime.Scenes.Load(SceneNames.GamePlay);
    }

    private IEnumerator DelayMainMneu()
    {
        yield return Wait.Seconds(LoadingDelay);
        Runtime.Scenes.Load(SceneNames.MainMenu);
    }

    #endregion
}
