using Torvan.Packages.Ads;

namespace Torvan.Game.Tests.Ads;

/// <summary>
/// An ads SDK the test scripts: every load waits until the test fills or fails it, and a shown ad stays up until
/// the test earns its reward, closes it or makes it fail. Callbacks run at once on the test's thread, which plays
/// the main thread.
/// </summary>
public sealed class FakeAdsSdk : IAdsSdk
{
    private readonly List<Action<InitializationStatus>> _initHandlers = new();

    public bool RaiseEventsOnMainThread { get; set; }
    public bool MainThreadAskedBeforeInitialize { get; private set; }
    public int InitializeCalls { get; private set; }

    /// <summary>Every load started, oldest first.</summary>
    public List<FakeLoad> Loads { get; } = new();

    /// <summary>Every banner view created, oldest first, destroyed ones included.</summary>
    public List<FakeBanner> Banners { get; } = new();

    public void Initialize(Action<InitializationStatus> completed)
    {
        if (InitializeCalls == 0) MainThreadAskedBeforeInitialize = RaiseEventsOnMainThread;
        InitializeCalls++;
        _initHandlers.Add(completed);
    }

    public void CompleteInitialization()
    {
        foreach (Action<InitializationStatus> h in _initHandlers) h(new InitializationStatus());
    }

    public IBannerView CreateBannerView(string unitId, AdSize size, AdPosition position)
    {
        var banner = new FakeBanner(unitId, size, position);
        Banners.Add(banner);
        return banner;
    }

    public void LoadInterstitial(string unitId, AdRequest request, Action<IInterstitialAd?, LoadError?> completed) =>
        Loads.Add(new FakeLoad(AdFormat.Interstitial, unitId, request, null, (ad, e) => completed(ad, e)));

    public void LoadRewarded(string unitId, AdRequest request, Action<IRewardedAd?, LoadError?> completed) =>
        Loads.Add(new FakeLoad(AdFormat.Rewarded, unitId, request, null, (ad, e) => completed(ad, e)));

    public void LoadRewardedInterstitial(string unitId, AdRequest request, Action<IRewardedInterstitialAd?, LoadError?> completed) =>
        Loads.Add(new FakeLoad(AdFormat.RewardedInterstitial, unitId, request, null, (ad, e) => completed(ad, e)));

    public void LoadAppOpen(string unitId, ScreenOrientation orientation, AdRequest request, Action<IAppOpenAd?, LoadError?> completed) =>
        Loads.Add(new FakeLoad(AdFormat.AppOpen, unitId, request, orientation, (ad, e) => completed(ad, e)));

    /// <summary>Loads of that unit still waiting for their outcome.</summary>
    public int PendingFor(string unitId) => Loads.Count(l => l.UnitId == unitId && !l.Completed);

    public int LoadsOf(string unitId) => Loads.Count(l => l.UnitId == unitId);

    /// <summary>Completes the oldest waiting load of that unit with a new ad.</summary>
    public FakeAd Fill(string unitId) => Oldest(unitId).Fill();

    public void Fail(string unitId, string message) => Oldest(unitId).Fail(message);

    /// <summary>Completes every waiting banner load with an ad.</summary>
    public void FillBanners()
    {
        foreach (FakeBanner b in Banners) b.CompleteLoad();
    }

    public FakeBanner Banner(AdSize size) => Banners.Last(b => b.Size == size && !b.Destroyed);

    /// <summary>A full-screen ad of a completed load is on screen, over the whole game.</summary>
    public bool FullScreenAdUp => Loads.Any(l => l.Ad is { OnScreen: true });

    private FakeLoad Oldest(string unitId) =>
        Loads.FirstOrDefault(l => l.UnitId == unitId && !l.Completed)
        ?? throw new InvalidOperationException($"no load of {unitId} is waiting");
}

/// <summary>One load the test has yet to decide.</summary>
public sealed class FakeLoad(AdFormat format, string unitId, AdRequest request, ScreenOrientation? orientation, Action<FakeAd?, LoadError?> complete)
{
    public AdFormat Format { get; } = format;
    public string UnitId { get; } = unitId;
    public AdRequest Request { get; } = request;
    public ScreenOrientation? Orientation { get; } = orientation;
    public bool Completed { get; private set; }

    /// <summary>The ad the load was filled with, else null.</summary>
    public FakeAd? Ad { get; private set; }

    public FakeAd Fill()
    {
        var ad = new FakeAd(Format, UnitId);
        Ad = ad;
        Finish();
        complete(ad, null);
        return ad;
    }

    public void Fail(string message)
    {
        Finish();
        complete(null, new LoadError(message));
    }

    private void Finish()
    {
        if (Completed) throw new InvalidOperationException($"the load of {UnitId} has already completed");
        Completed = true;
    }
}

/// <summary>A full-screen ad of any format; it can be shown once, like the network's.</summary>
public sealed class FakeAd(AdFormat format, string unitId) : IInterstitialAd, IRewardedAd, IRewardedInterstitialAd, IAppOpenAd
{
    private Action<Reward>? _rewarded;

    public event Action? ContentOpened;
    public event Action? ContentClosed;
    public event Action<AdError>? FailedToShow;

    public AdFormat Format { get; } = format;
    public string UnitId { get; } = unitId;

    /// <summary>What the network would answer apart from the one-show rule (false: expired, say).</summary>
    public bool Showable { get; set; } = true;

    public int ShowCount { get; private set; }
    public bool OnScreen { get; private set; }
    public bool Destroyed { get; private set; }

    private readonly Queue<bool> _answers = new();

    public bool CanShow => _answers.Count > 0 ? _answers.Dequeue() : Showable && !Destroyed && ShowCount == 0;

    /// <summary>The next answers of <see cref="CanShow"/>, one per question, before it answers by the rules again.</summary>
    public void AnswerCanShow(params bool[] answers)
    {
        foreach (bool a in answers) _answers.Enqueue(a);
    }

    public void Show() => Present(null);

    public void Show(Action<Reward> rewarded) => Present(rewarded);

    public void Destroy() => Destroyed = true;

    /// <summary>The player watched to the end: the reward handler runs.</summary>
    public void EarnReward(string type = "coins", double amount = 10) => _rewarded?.Invoke(new Reward(type, amount));

    public void Close()
    {
        OnScreen = false;
        ContentClosed?.Invoke();
    }

    public void FailToShow(string message)
    {
        OnScreen = false;
        FailedToShow?.Invoke(new AdError(message));
    }

    private void Present(Action<Reward>? rewarded)
    {
        ShowCount++;
        OnScreen = true;
        _rewarded = rewarded;
        ContentOpened?.Invoke();
    }
}

/// <summary>A banner view whose load the test completes; it is up while loaded and shown.</summary>
public sealed class FakeBanner(string unitId, AdSize size, AdPosition position) : IBannerView
{
    public event Action? Loaded;
    public event Action<LoadError>? LoadFailed;
    public event Action<AdValue>? Paid;
    public event Action? ImpressionRecorded;
    public event Action? Clicked;
    public event Action? FullScreenContentOpened;

    public string UnitId { get; } = unitId;
    public AdSize Size { get; } = size;
    public AdPosition Position { get; } = position;
    public int LoadCalls { get; private set; }
    public bool IsLoaded { get; private set; }
    public bool Shown { get; private set; } = true;
    public bool Destroyed { get; private set; }

    public bool IsUp => IsLoaded && Shown && !Destroyed;

    public void Load(AdRequest request) => LoadCalls++;
    public void Show() => Shown = true;
    public void Hide() => Shown = false;
    public void Destroy() => Destroyed = true;

    public void CompleteLoad()
    {
        if (LoadCalls == 0 || Destroyed) return;
        IsLoaded = true;
        Loaded?.Invoke();
        ImpressionRecorded?.Invoke();
        Paid?.Invoke(new AdValue(0, "USD"));
    }

    public void FailLoad(string message) => LoadFailed?.Invoke(new LoadError(message));

    public void Click()
    {
        Clicked?.Invoke();
        FullScreenContentOpened?.Invoke();
    }
}
