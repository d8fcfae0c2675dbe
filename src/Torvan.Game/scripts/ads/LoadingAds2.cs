using Torvan.Engine;

namespace Torvan.Game;

/// <summary>On a loading panel: one second after each time it is shown, the second interstitial is asked for.</summary>
public sealed class LoadingAds2 : Behaviour
{
    private const float AdDelay = 1f;   // seconds of game time after the panel appears

    protected override void OnEnable() => Invoke(nameof(DelayAd), AdDelay);

    private void DelayAd() => AdsManager.Instance?.ShowNonVideoInterstitialAd2();
}
