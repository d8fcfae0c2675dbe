namespace Torvan.Packages.Ads;

/// <summary>
/// The ad network as the game drives it: initialisation, banner views and the loads of the four full-screen
/// formats. Every load completion, ad event and reward callback is delivered on the thread the SDK chooses unless
/// <see cref="RaiseEventsOnMainThread"/> was switched on first; then it arrives between two frames on the main thread.
/// </summary>
public interface IAdsSdk
{
    /// <summary>Set before <see cref="Initialize"/>: deliver every callback on the main thread.</summary>
    bool RaiseEventsOnMainThread { get; set; }

    /// <summary>Starts the SDK once; <paramref name="completed"/> later receives a status object.</summary>
    void Initialize(Action<InitializationStatus> completed);

    /// <summary>A new banner view, not yet loaded and not on screen.</summary>
    IBannerView CreateBannerView(string unitId, AdSize size, AdPosition position);

    /// <summary>
    /// Starts loading; returns at once. <paramref name="completed"/> is called once, with the ad and no error on
    /// success, or no ad and the load error.
    /// </summary>
    void LoadInterstitial(string unitId, AdRequest request, Action<IInterstitialAd?, LoadError?> completed);

    void LoadRewarded(string unitId, AdRequest request, Action<IRewardedAd?, LoadError?> completed);

    void LoadRewardedInterstitial(string unitId, AdRequest request, Action<IRewardedInterstitialAd?, LoadError?> completed);

    void LoadAppOpen(string unitId, ScreenOrientation orientation, AdRequest request, Action<IAppOpenAd?, LoadError?> completed);
}
