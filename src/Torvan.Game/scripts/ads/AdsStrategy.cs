using Torvan.Engine;

namespace Torvan.Game;

/// <summary>
/// The play-time ad pacer: after 40 s of game time it opens the countdown panel as soon as the second
/// interstitial is ready; if none is ready by 45 s it starts counting again. The countdown restarts it.
/// </summary>
public sealed class AdsStrategy : Behaviour
{
    private const float PlayTimeBeforeAd = 40f;   // seconds of game time between two paced ads
    private const float GiveUpAfter = 45f;        // seconds: no ad ready by then, count again from 0

    /// <summary>The live pacer, written on creation.</summary>
    public static AdsStrategy? Instance;

    /// <summary>Game time counted since the last restart.</summary>
    [NotSerialized] public float timer;

    /// <summary>Counting is halted while the countdown panel runs.</summary>
    [NotSerialized] public bool stoptimer;

    /// <summary>The countdown panel (it carries <see cref="AdCountdown"/>).</summary>
    public SceneObject? Loading;

    protected override void Awake()
    {
        Instance = this;
        stoptimer = false;
        Clock.TimeScale = 1f;
    }

    protected override void Update()
    {
        if (stoptimer) return;
        timer += DeltaTime;
        bool ready = AdsManager.Instance?.isNonVideoInterstitialAdLoaded2() ?? false;
        if (timer >= PlayTimeBeforeAd && ready)
        {
            Loading?.SetActive(true);
            stoptimer = true;
            return;
        }
        if (timer > GiveUpAfter && !ready) timer = 0f;
    }
}
