using System.Numerics;
using System.Text.RegularExpressions;
using Torvan.Engine;

namespace Torvan.Packages.Ads;

/// <summary>
/// A local ad network: nothing leaves the machine. Loads complete after <see cref="SimulatedAdsSettings.LoadDelay"/>
/// with the configured fill rate; an empty or malformed unit id fails. A full-screen ad that is shown becomes
/// <see cref="OnScreen"/>, which the window draws as a test-ad overlay, and the app is reported paused until it
/// closes. The host steps it once per frame with real time (<see cref="Update"/>), which is also when callbacks
/// queued for the main thread are delivered.
/// </summary>
public sealed partial class SimulatedAdsSdk : IAdsSdk
{
    private const string RewardType = "coins";
    private const double RewardAmount = 10;

    private readonly PlatformServices _platform;
    private readonly GameLog _log;
    private readonly Random _random;
    private readonly object _gate = new();
    private readonly List<(double Due, Action Run)> _timers = new();
    private readonly Queue<Action> _mainThread = new();
    private readonly List<SimulatedBanner> _banners = new();

    public SimulatedAdsSdk(PlatformServices platform, GameLog log, SimulatedAdsSettings settings)
    {
        _platform = platform;
        _log = log;
        Settings = settings;
        _random = new Random(settings.Seed);
        platform.PauseChanged += paused => ReturnedToTheApp |= !paused;
    }

    public SimulatedAdsSettings Settings { get; }

    /// <summary>Seconds of real time the host has stepped.</summary>
    public double Now { get; private set; }

    public bool RaiseEventsOnMainThread { get; set; }

    public int InitializeCount { get; private set; }

    /// <summary>The full-screen ad (or a clicked banner's advertiser page) the player is looking at, else null.</summary>
    public SimulatedFullScreenAd? OnScreen { get; private set; }

    /// <summary>The app has come back to the foreground since the launch (after the player left it, or after a full-screen ad).</summary>
    public bool ReturnedToTheApp { get; private set; }

    /// <summary>Banner views created and not destroyed, oldest first (later ones are drawn on top).</summary>
    public IReadOnlyList<SimulatedBanner> Banners => _banners;

    #region The game's calls

    public void Initialize(Action<InitializationStatus> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        InitializeCount++;
        After(Settings.LoadDelay, () => Deliver(() => completed(new InitializationStatus())));
    }

    public IBannerView CreateBannerView(string unitId, AdSize size, AdPosition position)
    {
        if (!Enum.IsDefined(position)) throw new ArgumentOutOfRangeException(nameof(position), position, "A banner sits at one of the positions 0 to 6.");
        var banner = new SimulatedBanner(this, unitId ?? "", size, position);
        _banners.Add(banner);
        return banner;
    }

    public void LoadInterstitial(string unitId, AdRequest request, Action<IInterstitialAd?, LoadError?> completed) =>
        LoadFullScreen(AdFormat.Interstitial, unitId, request, completed);

    public void LoadRewarded(string unitId, AdRequest request, Action<IRewardedAd?, LoadError?> completed) =>
        LoadFullScreen(AdFormat.Rewarded, unitId, request, completed);

    public void LoadRewardedInterstitial(string unitId, AdRequest request, Action<IRewardedInterstitialAd?, LoadError?> completed) =>
        LoadFullScreen(AdFormat.RewardedInterstitial, unitId, request, completed);

    public void LoadAppOpen(string unitId, ScreenOrientation orientation, AdRequest request, Action<IAppOpenAd?, LoadError?> completed) =>
        LoadFullScreen(AdFormat.AppOpen, unitId, request, completed);

    private void LoadFullScreen<T>(AdFormat format, string unitId, AdRequest request, Action<T?, LoadError?> completed) where T : class
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(completed);
        string id = unitId ?? "";
        LoadError? error = Judge(id);
        After(Settings.LoadDelay, () =>
        {
            if (error is not null)
            {
                Deliver(() => completed(null, error));
                return;
            }
            var ad = new SimulatedFullScreenAd(this, format, id, Now);
            Deliver(() => completed(ad as T, null));
        });
    }

    #endregion

    #region The host's calls

    /// <summary>
    /// Once per frame from the host, with the frame's real time: due loads complete, the ad on screen runs on,
    /// and the callbacks queued for the main thread are delivered. Callbacks queued by those wait for the next frame.
    /// </summary>
    public void Update(float realSeconds)
    {
        Now += float.IsFinite(realSeconds) && realSeconds > 0f ? realSeconds : 0f;
        RunDueTimers();
        OnScreen?.Advance(realSeconds);
        int count;
        lock (_gate) count = _mainThread.Count;
        for (int i = 0; i < count; i++)
        {
            Action next;
            lock (_gate) next = _mainThread.Dequeue();
            Guarded(next);
        }
    }

    /// <summary>True when a tap at <paramref name="point"/> (window pixels) lands on an ad rather than on the game.</summary>
    public bool HitsAd(Vector2 point, Vector2 screen) => OnScreen is not null || BannerAt(point, screen) is not null;

    /// <summary>
    /// A tap of the player. On a full-screen ad it closes it when it lands on an enabled close button; on a shown
    /// banner it is the banner's click. True when an ad took the tap.
    /// </summary>
    public bool Tap(Vector2 point, Vector2 screen)
    {
        if (OnScreen is { } ad)
        {
            if (AdLayout.CloseButton(screen).Contains(point)) ad.TryClose();
            return true;
        }
        if (BannerAt(point, screen) is { } banner)
        {
            banner.Click();
            return true;
        }
        return false;
    }

    /// <summary>The topmost shown banner under <paramref name="point"/>, else null.</summary>
    public SimulatedBanner? BannerAt(Vector2 point, Vector2 screen)
    {
        for (int i = _banners.Count - 1; i >= 0; i--)
        {
            SimulatedBanner b = _banners[i];
            if (b.IsVisible && AdLayout.BannerRect(b.Size, b.Position, screen).Contains(point)) return b;
        }
        return null;
    }

    #endregion

    #region Inside the simulation

    [GeneratedRegex("^ca-app-pub-[0-9]{16}/[0-9]{10}$", RegexOptions.CultureInvariant)]
    private static partial Regex UnitIdPattern();

    /// <summary>The outcome of a load of <paramref name="unitId"/>, decided when it starts: null is a fill.</summary>
    internal LoadError? Judge(string unitId)
    {
        if (string.IsNullOrWhiteSpace(unitId)) return new LoadError("Cannot load an ad: the ad unit id is empty.");
        if (!UnitIdPattern().IsMatch(unitId))
            return new LoadError($"Cannot load an ad: \"{LogText.Escape(unitId)}\" is not an ad unit id (expected ca-app-pub-<16 digits>/<10 digits>).");
        double draw;
        lock (_gate) draw = _random.NextDouble();
        return draw < Settings.FillRate ? null : new LoadError("No fill: the network had no ad for this request.");
    }

    internal void After(float seconds, Action run)
    {
        lock (_gate) _timers.Add((Now + Math.Max(0f, seconds), run));
    }

    /// <summary>Hands a callback to the game: queued for the main thread when asked for, else from a pool thread.</summary>
    internal void Deliver(Action callback)
    {
        if (RaiseEventsOnMainThread)
        {
            lock (_gate) _mainThread.Enqueue(callback);
            return;
        }
        ThreadPool.QueueUserWorkItem(static state => state.sdk.Guarded(state.callback), (sdk: this, callback), preferLocal: false);
    }

    internal bool TryPutOnScreen(SimulatedFullScreenAd ad)
    {
        if (OnScreen is not null) return false;
        OnScreen = ad;
        ReportPaused(true);
        return true;
    }

    internal void TakeOffScreen(SimulatedFullScreenAd ad)
    {
        if (OnScreen != ad) return;
        OnScreen = null;
        ReportPaused(false);
    }

    internal void Remove(SimulatedBanner banner) => _banners.Remove(banner);

    // the app leaves the foreground while an ad covers it; the platform hears of it on the main thread
    private void ReportPaused(bool paused)
    {
        lock (_gate) _mainThread.Enqueue(() => _platform.NotifyPaused(paused));
    }

    private void RunDueTimers()
    {
        for (int i = 0; ; i++)
        {
            Action run;
            lock (_gate)
            {
                if (i >= _timers.Count) return;
                if (_timers[i].Due > Now) continue;
                run = _timers[i].Run;
                _timers.RemoveAt(i--);
            }
            Guarded(run);
        }
    }

    // a fault in the game's handler must not take the network down with it
    private void Guarded(Action action)
    {
        try { action(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // from a pool thread the game's log may already be closed: the line is then lost, the process stays up
            try { _log.Error($"An ad callback failed: {e}"); }
            catch (ObjectDisposedException) { }
        }
    }

    internal static Reward EarnedReward { get; } = new(RewardType, RewardAmount);

    #endregion
}
