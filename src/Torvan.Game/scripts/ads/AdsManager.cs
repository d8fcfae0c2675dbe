using System.Collections;
using Torvan.Engine;
using Torvan.Packages.Ads;
using Torvan.Packages.Analytics;

namespace Torvan.Game;

/// <summary>
/// The game's one ad service: created with the splash scene, kept through every scene load, reached by all
/// through <see cref="Instance"/>. It owns both banners, the six full-screen slots (the other half of this
/// class) and forwards analytics events. Large because it holds every ad of the game; regions follow the order
/// in which things run.
/// </summary>
public sealed partial class AdsManager : Behaviour
{
    private const float FirstBannerDelay = 2f;    // seconds after creation: the standard banner is requested
    private const float SecondBannerDelay = 2f;   // seconds after that: the rectangle banner
    private const int UnavailableOther = 7;       // the analytics service's "unavailable for another reason"

    // the ad network's published test units
    public const string TestBannerId = "ca-app-pub-3940256099942544/6300978111";
    public const string TestInterstitialId = "ca-app-pub-3940256099942544/1033173712";
    public const string TestRewardedId = "ca-app-pub-3940256099942544/5224354917";
    public const string TestRewardedInterstitialId = "ca-app-pub-3940256099942544/5354046379";
    public const string TestAppOpenId = "ca-app-pub-3940256099942544/9257395921";

    #region Shared state

    /// <summary>The live ad service; the first one created keeps it for the whole run.</summary>
    public static AdsManager? Instance;

    #endregion

    #region Scene fields and own state

    /// <summary>Last status of the analytics dependency check, written by its worker thread; 0 is available.</summary>
    [NotSerialized] public int dependencyStatus = UnavailableOther;

    public bool isShowTestAds;
    public string bannerAdUnitId = "";
    public int bannerAdPosition;
    private IBannerView? _bannerView;
    public string rectBannerAdUnitId = "";
    public int rectBannerAdPosition;
    private IBannerView? _rectBannerView;

    /// <summary>Set once the ads SDK has finished starting; nothing waits for it.</summary>
    private bool _isInitialized;

    /// <summary>Cancels the next app-open ad: set when the game shows a full-screen ad and when a banner is clicked.</summary>
    [NotSerialized] public bool NotShowAppOpenAd;

    /// <summary>An app-open ad is on screen.</summary>
    [NotSerialized] public bool isShowingAd;

    private IAdsSdk _ads = null!;
    private IAnalyticsSdk _analytics = null!;
    private bool _bannerShown;

    /// <summary>Whether the standard banner is up: it exists and was last shown.</summary>
    public bool BannerVisible => _bannerView is not null && _bannerShown;

    /// <summary>Whether the ads SDK has reported that it started.</summary>
    public bool IsInitialized => _isInitialized;

    #endregion

    #region Creation

    protected override void Awake()
    {
        if (Instance is not null && Instance != this && !Instance.IsDestroyed)
        {
            // a later scene's copy: the service of the first scene stays the only one
            Runtime.Destroy(SceneObject);
            return;
        }
        Instance = this;
        SceneObject.SurvivesLoads = true;
        if (isShowTestAds) UseTestUnits();

        _ads = AdsPlatform.Get(Runtime);
        _analytics = AnalyticsPlatform.Get(Runtime);
        _ads.RaiseEventsOnMainThread = true;
        _ads.Initialize(status => { if (status is not null) _isInitialized = true; });
        try
        {
            InitializeAnalytics();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Runtime.Log.Info("Exception Generated" + e);
        }
        Runtime.Platform.PauseChanged += AppPauseChanged;
        RequestAppOpenAd();
        StartRoutine(DelayAds());
    }

    private void UseTestUnits()
    {
        bannerAdUnitId = TestBannerId;
        rectBannerAdUnitId = TestBannerId;
        nonVideoInterstitialAdUnitId = TestInterstitialId;
        nonVideoInterstitialAdUnitId2 = TestInterstitialId;
        videoInterstitialAdUnitId = TestInterstitialId;
        rewardedAdUnitId = TestRewardedId;
        rewardedInterstitialAdUnitId = TestRewardedInterstitialId;
        appOpenAdUnitId = TestAppOpenId;
    }

    private IEnumerator DelayAds()
    {
        yield return Wait.Seconds(FirstBannerDelay);
        RequestBannerAd();
        yield return Wait.Seconds(SecondBannerDelay);
        RequestRectBannerAd();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Runtime.Platform.PauseChanged -= AppPauseChanged;
    }

    #endregion

    #region Banners

    public void RequestBannerAd()
    {
        _bannerView?.Destroy();
        _bannerView = null;
        _bannerView = _ads.CreateBannerView(bannerAdUnitId, AdSize.Standard, (AdPosition)bannerAdPosition);
        ListenToBannerAdEvents();
        _bannerView.Load(new AdRequest());
        _bannerView.Hide();
        _bannerShown = false;
    }

    public void RequestRectBannerAd()
    {
        _rectBannerView?.Destroy();
        _rectBannerView = null;
        _rectBannerView = _ads.CreateBannerView(rectBannerAdUnitId, AdSize.MediumRectangle, (AdPosition)rectBannerAdPosition);
        ListenToRectBannerAdEvents();
        _rectBannerView.Load(new AdRequest());
        _rectBannerView.Hide();
    }

    private void ListenToBannerAdEvents() => ListenToBanner(_bannerView!);

    private void ListenToRectBannerAdEvents() => ListenToBanner(_rectBannerView!);

    // loaded, failed (no retry), paid, impression and opened need nothing of the game; a click leaves the app
    private void ListenToBanner(IBannerView view)
    {
        view.Loaded += static () => { };
        view.LoadFailed += static _ => { };
        view.Paid += static _ => { };
        view.ImpressionRecorded += static () => { };
        view.Clicked += () => NotShowAppOpenAd = true;
        view.FullScreenContentOpened += static () => { };
    }

    public void ShowBannerAd()
    {
        if (_bannerView is null) return;
        _bannerView.Show();
        _bannerShown = true;
    }

    public void HideBannerAd()
    {
        if (_bannerView is null) return;
        _bannerView.Hide();
        _bannerShown = false;
    }

    public void ShowRectBannerAd() => _rectBannerView?.Show();

    public void HideRectBannerAd() => _rectBannerView?.Hide();

    #endregion

    #region Analytics

    private void InitializeAnalytics()
    {
        GameLog log = Runtime.Log;
        IAnalyticsSdk analytics = _analytics;
        // runs on the service's worker thread: it writes the status and the log, nothing else
        analytics.CheckAndFixDependenciesAsync().ContinueWith(check =>
        {
            DependencyStatus status = check.IsCompletedSuccessfully ? check.Result : DependencyStatus.UnavailableOther;
            Volatile.Write(ref dependencyStatus, (int)status);
            if (status == DependencyStatus.Available) _ = analytics.DefaultInstance;
            else log.Error("Could not resolve all analytics dependencies: " + status);
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>Records an analytics event; dropped while the dependency check has not reported success.</summary>
    public void LogEvent(string name)
    {
        if (Volatile.Read(ref dependencyStatus) != 0) return;
        try
        {
            _analytics.LogEvent(name);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // an event that fails is simply lost
        }
    }

    #endregion
}
