using Raylib_cs;
using Torvan.Engine;
using static Raylib_cs.Raylib;

namespace Torvan.Raylib.Platform;

/// <summary>
/// The game's raylib window: opened at its default size (multisampled where the graphics allow it), fitted to a small
/// screen, kept on screen, put in the player's window mode and size with their frame cap, and captured into a PNG.
/// </summary>
public static class RaylibWindow
{
    public const int DefaultWidth = 1280, DefaultHeight = 720;   // pixels, landscape
    public const int MinWidth = 640, MinHeight = 400;            // pixels; smaller, the HUD's corners meet

    /// <summary>On Linux without a GPU device node, Mesa can only rasterise on the processor.</summary>
    public static bool LikelySoftwareGl()
    {
        if (!OperatingSystem.IsLinux()) return false;
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true") return true;
        bool renderNode = Directory.Exists("/dev/dri") && Directory.GetFiles("/dev/dri", "renderD*").Length > 0;
        bool nvidia = File.Exists("/dev/nvidia0");
        return !renderNode && !nvidia;
    }

    public const string SoftwareGlNote = "No graphics device found: OpenGL runs in software, anti-aliasing stays off.";

    /// <summary>Opens the game's window at its default size; the window host and the bench open it the same way.</summary>
    public static bool OpenWindow(bool vsync, int quality, GameLog? log)
    {
        ConfigFlags flags = ConfigFlags.ResizableWindow;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        // multisampling can only be asked for when the window is made: the starting quality decides it, unless
        // drawing falls back to the processor, where 4× multisampling costs about 40% of the frame rate
        bool softwareGl = LikelySoftwareGl();
        if (quality >= 2 && !softwareGl) flags |= ConfigFlags.Msaa4xHint;
        if (softwareGl) log?.Info(SoftwareGlNote);
        SetConfigFlags(flags);
        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow(DefaultWidth, DefaultHeight, "Torvan");
        if (!IsWindowReady()) return false;
        SetWindowMinSize(MinWidth, MinHeight);
        // Esc is the game's pause key, not a way out
        SetExitKey(KeyboardKey.Null);
        SetTargetFPS(0);
        return true;
    }

    // a screen smaller than the default window gets a window that fits it, so nothing is drawn off screen
    public static void FitToMonitor(Runtime runtime)
    {
        int monitor = GetCurrentMonitor();
        int screenW = GetMonitorWidth(monitor), screenH = GetMonitorHeight(monitor);
        if (screenW <= 0 || screenH <= 0 || (screenW >= DefaultWidth && screenH >= DefaultHeight)) return;
        int w = Math.Max(MinWidth, Math.Min(DefaultWidth, screenW));
        int h = Math.Max(MinHeight, Math.Min(DefaultHeight, screenH));
        SetWindowSize(w, h);
        SetWindowPosition(0, 0);
        runtime.Log.Info($"The screen is {screenW}x{screenH}: the window opens at {w}x{h}.");
    }

    // a window made larger than the room left on its screen moves back onto it, as far as it fits
    public static void KeepOnScreen()
    {
        int monitor = GetCurrentMonitor();
        int screenW = GetMonitorWidth(monitor), screenH = GetMonitorHeight(monitor);
        if (screenW <= 0 || screenH <= 0) return;
        System.Numerics.Vector2 at = GetWindowPosition();
        int x = Math.Max(0, Math.Min((int)at.X, screenW - GetScreenWidth()));
        int y = Math.Max(0, Math.Min((int)at.Y, screenH - GetScreenHeight()));
        if (x != (int)at.X || y != (int)at.Y) SetWindowPosition(x, y);
    }

    /// <summary>
    /// Puts the open window in the player's mode: a window of the chosen size (kept on its screen), a borderless window
    /// over the whole screen, or the screen switched to the chosen resolution; and caps the frame rate.
    /// </summary>
    public static void Apply(DisplayMode display)
    {
        int monitor = GetCurrentMonitor();
        int screenW = GetMonitorWidth(monitor), screenH = GetMonitorHeight(monitor);
        (int w, int h) = display.Width > 0 && display.Height > 0 ? (display.Width, display.Height) : (DefaultWidth, DefaultHeight);
        bool borderless = IsWindowState(ConfigFlags.BorderlessWindowMode);
        switch (display.Mode)
        {
            case WindowMode.Window:
                if (IsWindowFullscreen()) ToggleFullscreen();
                if (borderless) ToggleBorderlessWindowed();
                // a window never larger than the screen it is on
                if (screenW > 0 && screenH > 0) (w, h) = (Math.Min(w, screenW), Math.Min(h, screenH));
                SetWindowSize(Math.Max(MinWidth, w), Math.Max(MinHeight, h));
                KeepOnScreen();
                break;
            case WindowMode.Borderless:
                if (IsWindowFullscreen()) ToggleFullscreen();
                if (!borderless) ToggleBorderlessWindowed();
                break;
            case WindowMode.FullScreen:
                if (borderless) ToggleBorderlessWindowed();
                // full screen takes the window's size as the video mode
                SetWindowSize(w, h);
                if (!IsWindowFullscreen()) ToggleFullscreen();
                break;
        }
        SetTargetFPS(display.FrameCap);
    }

    /// <summary>Shows a picture of <paramref name="size"/> × <paramref name="size"/> pixels (4 bytes each, red first) as the window's icon.</summary>
    public static void SetIcon(byte[] rgba, int size)
    {
        Raylib_cs.Image image = ImageOf(rgba, size);
        SetWindowIcon(image);
        UnloadImage(image);
    }

    /// <summary>Writes such a picture into a PNG file; no window is needed. False when it could not be written.</summary>
    public static bool WritePng(byte[] rgba, int size, string path)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Image image = ImageOf(rgba, size);
        bool written = ExportImage(image, path);
        UnloadImage(image);
        return written;
    }

    private static unsafe Raylib_cs.Image ImageOf(byte[] rgba, int size)
    {
        if (rgba.Length != size * size * 4) throw new ArgumentException($"{rgba.Length} bytes are not a picture of {size} × {size} pixels", nameof(rgba));
        Raylib_cs.Image image = GenImageColor(size, size, Raylib_cs.Color.Blank);
        rgba.CopyTo(new Span<byte>(image.Data, rgba.Length));
        return image;
    }

    // the UI is still batched here: flush it so the capture holds the whole frame
    public static bool SaveScreenshot(Runtime runtime, string path)
    {
        Rlgl.DrawRenderBatchActive();
        try
        {
            // the folder was there at the start; it may have gone since
            string? folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Error($"Could not write the screenshot to {path}: {e.Message}");
            return false;
        }
        Raylib_cs.Image image = LoadImageFromScreen();
        bool written = ExportImage(image, path);
        UnloadImage(image);
        if (written) runtime.Log.Info($"Screenshot written to {path}");
        else runtime.Log.Error($"Could not write the screenshot to {path}");
        return written;
    }
}
