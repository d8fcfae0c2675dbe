namespace Torvan.Engine;

/// <summary>No window: links, quitting and graphics settings have nothing to act on (headless runs).</summary>
public sealed class HeadlessPlatform : IPlatformBackend
{
    public void OpenUrl(Uri url) { }
    public void Quit() { }
    public void SetQualityLevel(int level) { }
    public void SetVSync(int count) { }
    public void SetScreenNeverSleeps(bool neverSleep) { }
}
