namespace Torvan.Engine;

/// <summary>What the host machine offers: links, quitting, graphics settings, screen sleep, focus changes.</summary>
public interface IPlatformBackend
{
    /// <summary>Opens an http(s) URL in the user's browser; the URL has already been checked.</summary>
    void OpenUrl(Uri url);
    void Quit();
    void SetQualityLevel(int level);
    void SetVSync(int count);
    void SetScreenNeverSleeps(bool neverSleep);
}
