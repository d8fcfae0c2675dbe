namespace Torvan.Packages.Ads;

/// <summary>
/// One loaded full-screen ad of the local network, of any format, or the advertiser page a clicked banner opens
/// (<see cref="AdFormat.Banner"/>). It can be shown once, before it expires. An interstitial can be closed after a
/// short wait; a rewarded format runs for its length and pays only if it was still on screen at the end; an
/// app-open ad and an advertiser page can be left at once.
/// </summary>
public sealed class SimulatedFullScreenAd : IInterstitialAd, IRewardedAd, IRewardedInterstitialAd, IAppOpenAd
{
    private readonly SimulatedAdsSdk _sdk;
    private Action<Reward>? _rewarded;
    private bool _shown;
    private bool _destroyed;

    internal SimulatedFullScreenAd(SimulatedAdsSdk sdk, AdFormat format, string unitId, double loadedAt)
    {
        _sdk = sdk;
        Format = format;
        UnitId = unitId;
        LoadedAt = loadedAt;
    }

    public event Action? ContentOpened;
    public event Action? ContentClosed;
    public event Action<AdError>? FailedToShow;

    public AdFormat Format { get; }
    public string UnitId { get; }
    public double LoadedAt { get; }

    /// <summary>Seconds of real time it has been on screen.</summary>
    public float Watched { get; private set; }

    public bool RewardEarned { get; private set; }

    /// <summary>Shown after the app came back to the foreground, rather than as it started: an app-open ad greets a return.</summary>
    public bool ShownOnReturn { get; private set; }

    public bool IsRewarded => Format is AdFormat.Rewarded or AdFormat.RewardedInterstitial;

    public bool IsDestroyed => _destroyed;

    public bool CanShow => !_destroyed && !_shown && !Expired;

    private bool Expired => _sdk.Now - LoadedAt >= _sdk.Settings.Expiry;

    /// <summary>Seconds until the close button works; 0 once it does.</summary>
    public float CloseLeft => Format == AdFormat.Interstitial ? MathF.Max(0f, _sdk.Settings.InterstitialCloseDelay - Watched) : 0f;

    public bool CanClose => CloseLeft <= 0f;

    /// <summary>Seconds the rewarded format must still run to pay; 0 for the other formats and once earned.</summary>
    public float RewardLeft => IsRewarded && !RewardEarned ? MathF.Max(0f, _sdk.Settings.RewardedLength - Watched) : 0f;

    void IInterstitialAd.Show() => Present(null);

    void IAppOpenAd.Show() => Present(null);

    void IRewardedAd.Show(Action<Reward> rewarded) => Present(rewarded ?? throw new ArgumentNullException(nameof(rewarded)));

    void IRewardedInterstitialAd.Show(Action<Reward> rewarded) => Present(rewarded ?? throw new ArgumentNullException(nameof(rewarded)));

    public void Destroy() => _destroyed = true;

    /// <summary>The player leaves the ad, when its close button works. True when it closed.</summary>
    public bool TryClose()
    {
        if (_sdk.OnScreen != this || !CanClose) return false;
        _sdk.TakeOffScreen(this);
        _sdk.Deliver(() => { if (!_destroyed) ContentClosed?.Invoke(); });
        return true;
    }

    /// <summary>A clicked banner's advertiser page: on screen until the player comes back.</summary>
    internal void PresentAsPage() => Present(null);

    private void Present(Action<Reward>? rewarded)
    {
        string? refusal =
            _destroyed ? "The ad was destroyed."
            : _shown ? "The ad has already been shown; load a new one."
            : Expired ? "The ad has expired; load a new one."
            : null;
        if (refusal is null && !_sdk.TryPutOnScreen(this)) refusal = "Another full-screen ad is on screen.";
        if (refusal is not null)
        {
            var error = new AdError(refusal);
            _sdk.Deliver(() => { if (!_destroyed) FailedToShow?.Invoke(error); });
            return;
        }
        _shown = true;
        ShownOnReturn = _sdk.ReturnedToTheApp;
        _rewarded = rewarded;
        Watched = 0f;
        _sdk.Deliver(() => { if (!_destroyed) ContentOpened?.Invoke(); });
    }

    /// <summary>A frame on screen: the reward falls due at the end of the run; a viewer-less run closes when it may.</summary>
    internal void Advance(float realSeconds)
    {
        if (float.IsFinite(realSeconds) && realSeconds > 0f) Watched += realSeconds;
        if (IsRewarded && !RewardEarned && Watched >= _sdk.Settings.RewardedLength)
        {
            RewardEarned = true;
            if (_rewarded is { } pay && !_destroyed) _sdk.Deliver(() => pay(SimulatedAdsSdk.EarnedReward));
        }
        if (_sdk.Settings.WatchAutomatically && (!IsRewarded || RewardEarned)) TryClose();
    }
}
