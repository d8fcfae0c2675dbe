using Torvan.Engine;

namespace Torvan.Game;

/// <summary>On a panel: every time it is shown, so is the standard banner. Hiding the panel leaves the banner as it is.</summary>
public sealed class bannerAd : Behaviour
{
    protected override void OnEnable() => AdsManager.Instance?.ShowBannerAd();
}
