using System.ComponentModel;
using System.Diagnostics;
using Raylib_cs;
using Torvan.Engine;
using static Raylib_cs.Raylib;

namespace Torvan.Raylib.Platform;

/// <summary>The desktop behind the engine's platform services: browser links, quitting, graphics settings.</summary>
public sealed class RaylibPlatform : IPlatformBackend
{
    private bool _windowOpen;

    /// <summary>Where refusals and failures are reported; set once the runtime exists.</summary>
    public GameLog? Log { get; set; }

    public bool QuitRequested { get; private set; }
    public int QualityLevel { get; private set; } = 2;
    public int VSyncCount { get; private set; } = 1;
    public bool ScreenNeverSleeps { get; private set; }

    /// <summary>Called once the window exists: from then on vertical sync switches on the live window.</summary>
    public void WindowOpened() => _windowOpen = true;

    public void WindowClosed() => _windowOpen = false;

    public void OpenUrl(Uri url)
    {
        // the services checked it already; a second look costs nothing and keeps file: and the like out of the opener
        if (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps) return;
        string opener = OperatingSystem.IsMacOS() ? "open" : OperatingSystem.IsWindows() ? "explorer.exe" : "xdg-open";
        // the URL travels as one argument, never through a shell
        var start = new ProcessStartInfo(opener) { UseShellExecute = false };
        start.ArgumentList.Add(url.AbsoluteUri);
        try
        {
            using Process? process = Process.Start(start);
        }
        catch (Win32Exception e)
        {
            Log?.Error($"Could not open {url.AbsoluteUri}: {opener} failed ({e.Message}).");
        }
    }

    public void Quit() => QuitRequested = true;

    public void SetQualityLevel(int level) => QualityLevel = Math.Clamp(level, 0, PlatformServices.QualityLevels - 1);

    public void SetVSync(int count)
    {
        VSyncCount = Math.Max(0, count);
        if (!_windowOpen) return;
        if (VSyncCount > 0) SetWindowState(ConfigFlags.VSyncHint);
        else ClearWindowState(ConfigFlags.VSyncHint);
    }

    // GLFW has no way to hold off the screen saver; the desktop's own idle settings apply
    public void SetScreenNeverSleeps(bool neverSleep) => ScreenNeverSleeps = neverSleep;
}
