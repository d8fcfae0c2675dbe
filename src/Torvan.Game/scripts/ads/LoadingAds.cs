using Torvan.Engine;

namespace Torvan.Game;

/// <summary>On a loading panel: every time it is shown, the first interstitial is asked for.</summary>
public sealed class LoadingAds : Behaviour
{
    protected override void OnEnable() => AdsManager.Instance?.ShowNonVideoInterstitialAd();
}
