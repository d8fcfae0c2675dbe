namespace Torvan.Engine;

/// <summary>What the host machine offers: links, quitting, graphics settings, the window, screen sleep, focus changes.</summary>
public interface IPlatformBackend
{
    /// <summary>Opens an http(s) URL in the user's browser; the URL has already been checked.</summary>
    void OpenUrl(Uri url);
    void Quit();
    void SetQualityLevel(int level);
    void SetVSync(int count);
    void SetScreenNeverSleeps(bool neverSleep);

    /// <summary>Puts the window in the player's chosen mode and size and caps the frame rate; nothing to do without a window.</summary>
    void SetDisplay(DisplayMode display) { }

    /// <summary>The size of the screen the window is on, in pixels; null when there is none (headless).</summary>
    (int Width, int Height)? ScreenSize => null;
}
