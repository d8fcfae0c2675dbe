using Torvan.Engine;

namespace Torvan.Game;

/// <summary>On a panel: the rectangle banner is up exactly while the panel is shown.</summary>
public sealed class panelAds : Behaviour
{
    protected override void OnEnable() => AdsManager.Instance?.ShowRectBannerAd();

    protected override void OnDisable() => AdsManager.Instance?.HideRectBannerAd();
}
