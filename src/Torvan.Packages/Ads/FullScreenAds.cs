namespace Torvan.Packages.Ads;

/// <summary>What the four full-screen formats share: whether the ad may be shown now, its three events, release.</summary>
public interface IFullScreenAd
{
    event Action? ContentOpened;
    event Action? ContentClosed;
    event Action<AdError>? FailedToShow;

    /// <summary>True while this ad object may be displayed (loaded, not expired, not shown before, not destroyed).</summary>
    bool CanShow { get; }

    /// <summary>Releases an ad the game no longer holds; it raises no further events.</summary>
    void Destroy();
}

public interface IInterstitialAd : IFullScreenAd
{
    void Show();
}

public interface IAppOpenAd : IFullScreenAd
{
    void Show();
}

public interface IRewardedAd : IFullScreenAd
{
    /// <summary>Shows the ad; <paramref name="rewarded"/> is called only once the player has earned the reward.</summary>
    void Show(Action<Reward> rewarded);
}

public interface IRewardedInterstitialAd : IFullScreenAd
{
    /// <summary>Shows the ad; <paramref name="rewarded"/> is called only once the player has earned the reward.</summary>
    void Show(Action<Reward> rewarded);
}
