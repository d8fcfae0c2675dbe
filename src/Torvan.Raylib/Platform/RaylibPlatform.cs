using System.ComponentModel;
using System.Diagnostics;
using Raylib_cs;
using Torvan.Engine;
using static Raylib_cs.Raylib;

namespace Torvan.Raylib.Platform;

/// <summary>The desktop behind the engine's platform services: browser links, quitting, graphics settings, the window's mode.</summary>
public sealed class RaylibPlatform : IPlatformBackend
{
    private bool _windowOpen;

    /// <summary>Where refusals and failures are reported; set once the runtime exists.</summary>
    public GameLog? Log { get; set; }

    public bool QuitRequested { get; private set; }
    public int QualityLevel { get; private set; } = 2;
    public int VSyncCount { get; private set; } = 1;
    public bool ScreenNeverSleeps { get; private set; }

    /// <summary>The player's window mode, size and frame cap, as last asked for.</summary>
    public DisplayMode Display { get; private set; } = DisplayMode.Default;

    /// <summary>Called once the window exists: from then on vertical sync and the display switch on the live window.</summary>
    public void WindowOpened()
    {
        _windowOpen = true;
        // the settings were read while the window was still being made
        if (Display != DisplayMode.Default) RaylibWindow.Apply(Display);
    }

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

    public void SetDisplay(DisplayMode display)
    {
        Display = display;
        if (_windowOpen) RaylibWindow.Apply(display);
    }

    public (int Width, int Height)? ScreenSize
    {
        get
        {
            if (!_windowOpen) return null;
            int monitor = GetCurrentMonitor();
            int w = GetMonitorWidth(monitor), h = GetMonitorHeight(monitor);
            return w > 0 && h > 0 ? (w, h) : null;
        }
    }

    // GLFW has no way to hold off the screen saver; the desktop's own idle settings apply
    public void SetScreenNeverSleeps(bool neverSleep) => ScreenNeverSleeps = neverSleep;
}
