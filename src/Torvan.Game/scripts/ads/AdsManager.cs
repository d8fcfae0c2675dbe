using Torvan.Engine;

namespace Torvan.Game;

/// <summary>
/// The ad service. So far only the standard banner's visibility: there is no ad network behind it yet, so the
/// banner is shown and hidden as asked and nothing is loaded.
/// </summary>
public sealed class AdsManager : Behaviour
{
    public static AdsManager? Instance;

    /// <summary>Whether the standard banner is up.</summary>
    [NotSerialized] public bool BannerVisible { get; private set; }

    protected override void Awake() => Instance = this;

    public void ShowBannerAd() => BannerVisible = true;

    public void HideBannerAd() => BannerVisible = false;
}
