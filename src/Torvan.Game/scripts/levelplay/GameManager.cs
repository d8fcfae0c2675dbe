using System.Collections;
using System.Globalization;
using Torvan.Engine;

namespace Torvan.Game;

/// <summary>
/// Runs one visit to the play scene: picks level and hero from saved state, counts the level's targets down,
/// decides win and loss, hands over to the result scene, and serves pause, restart and home. Large because it
/// is the spine of level play; the regions follow the order in which things run.
/// </summary>
public sealed partial class GameManager : Behaviour
{
    private const int FirstLevelThreshold = 4;   // targets left when level 0 reveals its next checkpoint
    private const int LaterLevelThreshold = 5;   // targets left when levels 1–4 reveal checkpoint and objective
    private const float ResultDelay = 6f;        // seconds from the outcome to the loading panel
    private const float LoadingDelay = 3f;       // seconds the loading panel shows before a scene load
    private const float IntroDuration = 20f;     // seconds the first-play introduction holds the opening back
    private const float InterstitialPanelTime = 3f; // seconds the interstitial loading panel stays up
    private const int FreeModeStarts = 4;        // free mode picks its hero start from entries 0–3
    private const int FirstEnemySpawn = 1;       // entry 0 of the enemy spawn points is never used
    private const int EnemySpawnEnd = 7;         // exclusive: entries 1–6
    private const string LevelLabel = "Level No: ";

    #region Shared state

    /// <summary>The live controller, set in Start.</summary>
    public static GameManager? Instance;

    /// <summary>Targets still to defeat in the level; enemies and objectives lower it, and it may go below 0.</summary>
    public static int DeadNumber;

    /// <summary>Outcome of the level: 0 playing, 1 won, 2 lost (written by the hero's health).</summary>
    public static int GameOver;

    #endregion

    #region Scene fields

    public SceneObject? Environment;
    public SceneObject? MiniMapCanvas;
    public SceneObject? EnemyPack;
    public SceneObject? Enemy;
    public SceneObject? ResumePanel;
    public SceneObject? HeroCamera;
    public SceneObject? HeroCanvas;
    public SceneObject? HeroControlRig;
    public SceneObject? Startcutscene;
    [Required] public SceneObject Complete = null!;
    [Required] public SceneObject FailPanel = null!;
    [Required] public SceneObject Panel = null!;
    public SceneObject? JoyStick;
    [Required] public SceneObject loading = null!;

    [ArrayLength(SaveKeys.Levels)] public SceneObject[] Levels = [];
    [Required] public SceneObject[] Players = [];
    [ArrayLength(SaveKeys.Levels)] public SceneObject[] Spawnposition = [];
    [ArrayLength(SaveKeys.Levels)] public SceneObject[] Instructionpanel = [];
    public SceneObject[] FreeModeSpawn = [];
    public SceneObject[] enemySpawn = [];
    [ArrayLength(SaveKeys.Levels)] public int[] TotoalEnemies = [];

    public Image? Healthbar;
    public Image? EnemyBar;
    public Image? LevelBar;
    public Text? Deadnumbertext;
    public Text? LevelCountertext;

    // the hero's car form: bodies, camera, canvas, effects and the two switch buttons
    public SceneObject[] Cars = [];
    public SceneObject? CarCamera;
    public SceneObject? CarCanvas;
    public SceneObject? TransformationParticle;
    public SceneObject? CarParticle;
    public Button? Carbutton;
    public Button? Monsterbutton;

    // first-play introduction and the interstitial loading panel
    public SceneObject? IntroUI;
    public SceneObject? Loading2;

    #endregion

    #region Own state

    /// <summary>Requested form: 0 none yet, 1 car, 2 on foot.</summary>
    [NotSerialized] public int transfor;

    /// <summary>Level being played; stays 0 in free mode.</summary>
    [NotSerialized] public int levelnum;

    /// <summary>Hero being played, read on creation.</summary>
    [NotSerialized] public int PlayerNumber;

    /// <summary>The checkpoint progression has fired during this visit.</summary>
    [NotSerialized] public bool deadone;

    /// <summary>The first outcome found in this visit; it stands until the result scene loads.</summary>
    [NotSerialized] public LevelOutcome Outcome { get; private set; }

    // what the counters show now: their texts are rebuilt only when the values change (no allocation per frame)
    private int _shownDeadNumber = int.MinValue;
    private int _shownLevel = -1;

    // a restart or the way home is under way: the first one reached is the one taken, so a second control, key or
    // pad press in the same 3 s cannot turn the load into another scene
    private bool _leaving;

    private static bool FreeMode => TorvanLevel.FreeModeChosen;

    #endregion

    #region Creation

    protected override void Awake()
    {
        Environment?.SetActive(true);
        if (FreeMode) return;
        if (Runtime.Prefs.GetInt(SaveKeys.Introui) != 0)
        {
            AdsManager.Instance?.ShowBannerAd();
            return;
        }
        // first level-mode visit since installation: the introduction holds the opening back; "introui" is
        // written now so a visit left during the introduction never shows it again
        Startcutscene?.SetActive(false);
        IntroUI?.SetActive(true);
        AdsManager.Instance?.HideBannerAd();
        Runtime.Prefs.SetInt(SaveKeys.Introui, 1);
        Invoke(nameof(delayintroui), IntroDuration);
    }

    // the spawn arrays are indexed by fixed ranges, and the cars by the hero: a scene that lacks entries is a broken
    // scene, said at load (a hero added without a car would fail only when it turned into one)
    protected override string? CheckLoaded(Runtime runtime) =>
        FreeModeSpawn.Length < FreeModeStarts ? $"{nameof(FreeModeSpawn)}: needs {FreeModeStarts} entries, has {FreeModeSpawn.Length}"
        : enemySpawn.Length < EnemySpawnEnd ? $"{nameof(enemySpawn)}: needs {EnemySpawnEnd} entries, has {enemySpawn.Length}"
        : Cars.Length > 0 && Cars.Length != Players.Length ? $"{nameof(Cars)}: needs {Players.Length} entries (one per hero), has {Cars.Length}"
        : null;

    protected override void Start()
    {
        Runtime.Platform.VSyncCount = 1;
        Instance = this;
        StopEffect(TransformationParticle);
        StopEffect(CarParticle);
        if (FreeMode) StartFreeMode();
        else StartLevel();
    }

    private void StartFreeMode()
    {
        HeroCamera?.SetActive(true);
        HeroCanvas?.SetActive(true);
        HeroControlRig?.SetActive(true);
        EnemyBar?.SceneObject.SetActive(false);
        LevelBar?.SceneObject.SetActive(false);
        Startcutscene?.SetActive(false);
        int start = Runtime.Random.Range(0, FreeModeStarts);
        ShowHeroAt(FreeModeSpawn[start]);
        EnemyPack?.SetActive(true);
        MarkerParts.SetMinimapCanvas(MiniMapCanvas, true);
        // the counters keep what the previous visit left: free mode has no quota
    }

    private void StartLevel()
    {
        GameOver = (int)LevelOutcome.Playing;
        DeadNumber = 0;
        levelnum = SaveKeys.ReadIndex(Runtime.Prefs, SaveKeys.HeroLevel, Levels.Length);
        ShowHeroAt(Spawnposition[levelnum]);
        Instructionpanel[levelnum].SetActive(true);
        Levels[levelnum].SetActive(true);
        DeadNumber = TotoalEnemies[levelnum];
        // camera, controls and minimap come on at the end of the opening cutscene
    }

    /// <summary>
    /// Shows the selected hero's body standing on <paramref name="point"/>. It is placed before it is shown, so
    /// its body enters the physics world where it stands rather than where the scene left it.
    /// </summary>
    private void ShowHeroAt(SceneObject point)
    {
        PlayerNumber = SaveKeys.ReadIndex(Runtime.Prefs, SaveKeys.Torvan, Players.Length);
        SceneObject hero = Players[PlayerNumber];
        hero.Transform.Position = point.Transform.Position;
        hero.Transform.Rotation = point.Transform.Rotation;
        hero.SetActive(true);
    }

    private static void StopEffect(SceneObject? holder) => holder?.GetComponent<ParticleEffect>()?.Stop();

    #endregion

    #region Each frame

    protected override void Update()
    {
        if (!FreeMode) TestOutcome();
        ShowCounters();
        enemyupdate();
    }

    private void TestOutcome()
    {
        if (Outcome == LevelOutcome.Playing)
        {
            // at or below 0: two targets can fall in one frame and take the count from 1 to −1
            if (DeadNumber <= 0) Outcome = LevelOutcome.Won;
            else if (GameOver == (int)LevelOutcome.Lost) Outcome = LevelOutcome.Lost;
            if (Outcome != LevelOutcome.Playing) StartRoutine(DelayLoading());
        }

        switch (Outcome)
        {
            case LevelOutcome.Won:
                GameOver = (int)LevelOutcome.Won;
                Complete.SetActive(true);
                Panel.SetActive(false);
                break;
            case LevelOutcome.Lost:
                FailPanel.SetActive(true);
                Panel.SetActive(false);
                break;
        }
    }

    private void ShowCounters()
    {
        if (Deadnumbertext is not null && _shownDeadNumber != DeadNumber)
        {
            _shownDeadNumber = DeadNumber;
            Deadnumbertext.Value = DeadNumber.ToString(CultureInfo.InvariantCulture);
        }
        if (LevelCountertext is not null && _shownLevel != levelnum)
        {
            _shownLevel = levelnum;
            LevelCountertext.Value = LevelLabel + (levelnum + 1).ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// The checkpoint progression: once per visit, when the targets left fall to the level's threshold, reveal the
    /// level's next checkpoint (and, after the first level, its objective).
    /// </summary>
    public void enemyupdate()
    {
        if (deadone || levelnum is < 0 or >= SaveKeys.Levels) return;
        int threshold = levelnum == 0 ? FirstLevelThreshold : LaterLevelThreshold;
        // at or below: a count that jumps over the threshold between two frames still reveals the next step
        if (DeadNumber > threshold) return;
        NextCP? next = NextCP.Instance;
        if (!next.Exists()) return;
        SceneObject? checkpoint = Entry(next!.NextcheckPoint, levelnum);
        SceneObject? objective = levelnum == 0 ? null : Entry(next.NextObjective, levelnum);
        if (checkpoint is null || (levelnum != 0 && objective is null)) return;
        checkpoint.SetActive(true);
        objective?.SetActive(true);
        deadone = true;
    }

    private static SceneObject? Entry(SceneObject?[] entries, int index) =>
        index < entries.Length && entries[index].Exists() ? entries[index] : null;

    #endregion

    #region Operations

    /// <summary>Called by an enemy's death in free mode: one replacement at one of spawn points 1 to 6.</summary>
    public void EnemySpawn()
    {
        if (Enemy is null) return;
        int k = Runtime.Random.Range(FirstEnemySpawn, EnemySpawnEnd);
        SceneObject point = enemySpawn[k];
        SceneObject copy = Spawn(Enemy, point.Transform.Position, point.Transform.Rotation);
        copy.SetActive(true);
    }

    public void Pausebutt()
    {
        ResumePanel?.SetActive(true);
        Runtime.Audio.Volume = 0f;
        Clock.TimeScale = 0f;
    }

    public void Resumebutt()
    {
        Clock.TimeScale = 1f;
        Runtime.Audio.Volume = 1f;
        ResumePanel?.SetActive(false);
    }

    /// <summary>Plays the same level (or free mode) again; works while paused since time runs again first.</summary>
    public void Restart()
    {
        if (_leaving) return;
        _leaving = true;
        Clock.TimeScale = 1f;
        Runtime.Audio.Volume = 1f;
        loading.SetActive(true);
        Invoke(nameof(delayrestart), LoadingDelay);
    }

    public void Home()
    {
        if (_leaving) return;
        _leaving = true;
        Clock.TimeScale = 1f;
        Runtime.Audio.Volume = 1f;
        loading.SetActive(true);
        Invoke(nameof(delayhome), LoadingDelay);
    }

    /// <summary>Opens a link bound to the control; only http and https links leave the game.</summary>
    public void Refrence(string link) => Runtime.Platform.OpenLink(link);

    public void Showbanr() => AdsManager.Instance?.ShowBannerAd();

    public void Hidebanner() => AdsManager.Instance?.HideBannerAd();

    /// <summary>
    /// Bound to the introduction's skip control: ends it now as its 20 s would (the opening comes up, the banner
    /// back), and calls off the ending it would have come to later. Nothing once it has ended.
    /// </summary>
    public void SkipIntroduction()
    {
        if (!IsInvoking(nameof(delayintroui))) return;
        CancelInvoke(nameof(delayintroui));
        delayintroui();
    }

    /// <summary>Shows the interstitial loading panel; the ad trigger on that panel brings up the ad.</summary>
    public void IntersAd()
    {
        Loading2?.SetActive(true);
        Invoke(nameof(DelayFalse), InterstitialPanelTime);
    }

    #endregion

    #region Timers

    private IEnumerator DelayLoading()
    {
        yield return Wait.Seconds(ResultDelay);
        loading.SetActive(true);
        yield return Wait.Seconds(LoadingDelay);
        // the first outcome of the visit is the one the result screen reads
        GameOver = (int)Outcome;
        Runtime.Scenes.Load(SceneNames.GameOver);
    }

    private void delayrestart() => Runtime.Scenes.Load(SceneNames.GamePlay);

    private void delayhome() => Runtime.Scenes.Load(SceneNames.MainMenu);

    private void delayintroui()
    {
        Startcutscene?.SetActive(true);
        IntroUI?.SetActive(false);
        AdsManager.Instance?.ShowBannerAd();
    }

    private void DelayFalse() => Loading2?.SetActive(false);

    #endregion
}
