/*
 * Stands in for a window by storing each request in a property. OpenedUrls grows in call order,
 * while the plain settings hold just the last value passed.
 */
using Torvan.Engine;

namespace Torvan.Testing;

/// <summary>No window: records what the game asked of the platform, so a test can see it.</summary>
public sealed class RecordingPlatform : IPlatformBackend
{
    public List<Uri> OpenedUrls { get; } = new();
    public bool Quitted { get; private set; }
    public int QualityLevel { get; private set; } = 2;
    public int VSync { get; private set; } = 1;
    public DisplayMode Display { get; private set; } = DisplayMode.Default;
    public int DisplayChanges { get; private set; }

    public void OpenUrl(Uri url) => OpenedUrls.Add(url);
    public void Quit() => Quitted = true;
    public void SetQualityLevel(int level) => QualityLevel = level;
    public void SetVSync(int count) => VSync = count;
    public void SetScreenNeverSleeps(bool neverSleep) { }

    /// <summary>
    /// Counts calls, not differences: setting the same mode twice raises DisplayChanges by two.
    /// </summary>
    public void SetDisplay(DisplayMode display)
    {
        Display = display;
        DisplayChanges++;
    }
}
