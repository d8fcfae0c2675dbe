namespace Torvan.Packages.Ads;

/// <summary>
/// A banner view of the local network. It is drawn while loaded and shown; its first time on screen records an
/// impression and a (zero) paid value, and a click opens the advertiser page as a full-screen overlay.
/// </summary>
public sealed class SimulatedBanner : IBannerView
{
    private readonly SimulatedAdsSdk _sdk;
    private bool _impressionRecorded;
    private int _loads;

    internal SimulatedBanner(SimulatedAdsSdk sdk, string unitId, AdSize size, AdPosition position)
    {
        _sdk = sdk;
        UnitId = unitId;
        Size = size;
        Position = position;
    }

    public event Action? Loaded;
    public event Action<LoadError>? LoadFailed;
    public event Action<AdValue>? Paid;
    public event Action? ImpressionRecorded;
    public event Action? Clicked;
    public event Action? FullScreenContentOpened;

    public string UnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public bool IsLoaded { get; private set; }

    /// <summary>Asked to be on screen (by the last of Show and Hide).</summary>
    public bool IsShown { get; private set; } = true;

    public bool IsDestroyed { get; private set; }

    public bool IsVisible => IsLoaded && IsShown && !IsDestroyed;

    public void Load(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (IsDestroyed) return;
        LoadError? error = _sdk.Judge(UnitId);
        // only the latest load decides what the view shows
        int load = ++_loads;
        _sdk.After(_sdk.Settings.LoadDelay, () =>
        {
            if (IsDestroyed || load != _loads) return;
            if (error is not null)
            {
                IsLoaded = false;
                Raise(() => LoadFailed?.Invoke(error));
                return;
            }
            IsLoaded = true;
            Raise(() => Loaded?.Invoke());
            RecordImpressionWhenSeen();
        });
    }

    public void Show()
    {
        IsShown = true;
        RecordImpressionWhenSeen();
    }

    public void Hide() => IsShown = false;

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        _sdk.Remove(this);
    }

    /// <summary>The player clicked the shown banner: its events, then the advertiser page over the game.</summary>
    internal void Click()
    {
        if (!IsVisible) return;
        Raise(() => Clicked?.Invoke());
        Raise(() => FullScreenContentOpened?.Invoke());
        new SimulatedFullScreenAd(_sdk, AdFormat.Banner, UnitId, _sdk.Now).PresentAsPage();
    }

    private void RecordImpressionWhenSeen()
    {
        if (_impressionRecorded || !IsVisible) return;
        _impressionRecorded = true;
        Raise(() => ImpressionRecorded?.Invoke());
        Raise(() => Paid?.Invoke(new AdValue(0, "USD")));
    }

    private void Raise(Action raise) => _sdk.Deliver(() => { if (!IsDestroyed) raise(); });
}
