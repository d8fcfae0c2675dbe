namespace Torvan.Engine;

/// <summary>
/// The platform as behaviours see it. Only http and https links leave the game; anything else is refused
/// with a log line.
/// </summary>
public sealed class PlatformServices
{
    public const int QualityLevels = 3; // 0 low, 1 medium, 2 high

    private readonly IPlatformBackend _backend;
    private readonly GameLog _log;
    private int _qualityLevel = 2;
    private int _vSyncCount = 1;
    private bool _vSyncAllowed = true;

    public PlatformServices(IPlatformBackend backend, GameLog log)
    {
        _backend = backend;
        _log = log;
    }

    public IPlatformBackend Backend => _backend;

    /// <summary>Raised by the host when the app loses (true) or regains (false) the foreground.</summary>
    public event Action<bool>? PauseChanged;

    public bool IsPaused { get; private set; }
    public bool QuitRequested { get; private set; }
    public bool ScreenNeverSleeps { get; private set; }

    /// <summary>Opens an http or https link in the browser; anything else is refused with a log line. True when it was handed on.</summary>
    public bool OpenLink(string? link)
    {
        if (!IsWebLink(link, out Uri? uri))
        {
            _log.Info($"Refused to open link \"{link}\": only http and https links are opened.");
            return false;
        }
        try
        {
            _backend.OpenUrl(uri);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // no browser on the machine must not end the game
            _log.Error($"Could not open link \"{link}\": {e.Message}");
            return false;
        }
    }

    // strict: the text must spell out the scheme and a host, with nothing the URI parser would have to repair
    private static bool IsWebLink(string? link, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(link)) return false;
        if (!link.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && !link.StartsWith("https://", StringComparison.OrdinalIgnoreCase)) return false;
        if (!Uri.IsWellFormedUriString(link, UriKind.Absolute) || !Uri.TryCreate(link, UriKind.Absolute, out uri)) return false;
        if ((uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Host.Length == 0) { uri = null; return false; }
        return true;
    }

    public void Quit()
    {
        QuitRequested = true;
        _backend.Quit();
    }

    public int QualityLevel
    {
        get => _qualityLevel;
        set { _qualityLevel = Math.Clamp(value, 0, QualityLevels - 1); _backend.SetQualityLevel(_qualityLevel); }
    }

    /// <summary>0 off, 1 wait for every vertical blank: what the game asks for. The player's <see cref="VSyncAllowed"/> has the last word.</summary>
    public int VSyncCount
    {
        get => _vSyncCount;
        set { _vSyncCount = Math.Max(0, value); _backend.SetVSync(EffectiveVSync); }
    }

    /// <summary>The player's vertical sync setting: off, the window never waits for the vertical blank, whatever the game asks.</summary>
    public bool VSyncAllowed
    {
        get => _vSyncAllowed;
        set { _vSyncAllowed = value; _backend.SetVSync(EffectiveVSync); }
    }

    /// <summary>The vertical sync the window runs with.</summary>
    public int EffectiveVSync => _vSyncAllowed ? _vSyncCount : 0;

    /// <summary>The player's window mode, size and frame cap, as last handed to the window.</summary>
    public DisplayMode Display { get; private set; } = DisplayMode.Default;

    public void SetDisplay(DisplayMode display)
    {
        Display = display;
        _backend.SetDisplay(display);
    }

    /// <summary>The screen's size in pixels, where there is a screen: the resolutions offered stop there.</summary>
    public (int Width, int Height)? ScreenSize => _backend.ScreenSize;

    public void SetScreenNeverSleeps(bool neverSleep)
    {
        ScreenNeverSleeps = neverSleep;
        _backend.SetScreenNeverSleeps(neverSleep);
    }

    /// <summary>Called by the host on focus changes.</summary>
    public void NotifyPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        PauseChanged?.Invoke(paused);
    }
}
