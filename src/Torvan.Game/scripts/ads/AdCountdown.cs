using Torvan.Engine;

namespace Torvan.Game;

/// <summary>
/// The countdown panel the pacer opens: "Ad is loading... 3", 2, 1, 0, then the second interstitial, the pacer
/// restarted and the panel closed. Every activation counts down anew.
/// </summary>
public sealed class AdCountdown : Behaviour
{
    private const float CountdownLength = 4f;   // seconds of game time from opening to the ad
    private const string Prefix = "Ad is loading... ";

    // the texts the countdown shows, built once: no allocation per frame
    private static readonly string[] Shown = [Prefix + "0", Prefix + "1", Prefix + "2", Prefix + "3", Prefix + "4"];

    public Text? TextHere;

    /// <summary>Seconds left before the interstitial.</summary>
    [NotSerialized] public float timer;

    /// <summary>The interstitial has been asked for in this activation.</summary>
    [NotSerialized] public bool isone;

    protected override void OnEnable()
    {
        timer = CountdownLength;
        isone = false;
    }

    protected override void Update()
    {
        timer -= DeltaTime;
        if (TextHere is not null) TextHere.Value = Label((int)timer);
        if (timer > 0f || isone) return;
        AdsManager.Instance?.ShowNonVideoInterstitialAd2();
        if (AdsStrategy.Instance is { } pacer)
        {
            pacer.stoptimer = false;
            pacer.timer = 0f;
        }
        isone = true;
        SceneObject.SetActive(false);
    }

    // truncation toward zero: 3.7 shows 3, -0.02 shows 0
    private static string Label(int seconds) =>
        seconds >= 0 && seconds < Shown.Length ? Shown[seconds] : Prefix + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
