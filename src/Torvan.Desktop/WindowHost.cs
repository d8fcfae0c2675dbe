using System.Diagnostics;
using Raylib_cs;
using Torvan.Engine;
using static Raylib_cs.Raylib;

namespace Torvan.Desktop;

/// <summary>
/// The game in a raylib window: input, one runtime frame, the 3D view, the UI, and on the last frame of a
/// --frames run the screenshot. Closing the window ends the run cleanly: the runtime is disposed and the saved
/// state is on disk.
/// </summary>
internal static class WindowHost
{
    private const int DefaultWidth = 1280, DefaultHeight = 720;   // pixels, landscape
    private const int WarmupFrames = 30;                          // left out of the frame-rate figure
    private const int FrameSamples = 1 << 16;

    public static int Run(CommandLine options)
    {
        var startup = new StartupTimes();
        // raylib would crash the process without a display: say so instead
        if (!DisplayPresent())
        {
            Console.Error.WriteLine("torvan: no display found; run it under 'xvfb-run -a dotnet run --project src/Torvan.Desktop' or pass --headless");
            return 1;
        }

        var platform = new RaylibPlatform();
        // the runtime is made and the first scene loaded on a worker while this thread opens the window and makes the
        // renderer: neither needs the other, and each takes a fifth of a second or so. Nothing of the runtime runs
        // here before the worker is done; what the load asks of the platform waits for the window (below).
        Task<Loaded> loading = Task.Run(() => Load(options, platform));
        bool vsync = platform.VSyncCount > 0;
        bool opened = OpenWindow(vsync, platform.QualityLevel, log: null);
        startup.Mark("window");
        SceneRenderer? renderer = opened ? new SceneRenderer() : null;
        if (opened) startup.Mark("renderer");
        Loaded loaded;
        try
        {
            loaded = loading.GetAwaiter().GetResult();
        }
        catch
        {
            renderer?.Dispose();
            if (opened) CloseWindow();
            throw;
        }
        startup.Alongside(loaded.Times);
        startup.Mark("waiting for the scene");

        using Runtime runtime = loaded.Runtime;
        platform.Log = runtime.Log;
        if (!opened)
        {
            Console.Error.WriteLine("torvan: the window could not be opened on this display (OpenGL 3.3 is needed); try 'xvfb-run -a' or --headless");
            return 1;
        }
        if (LikelySoftwareGl()) runtime.Log.Info(SoftwareGlNote);
        platform.WindowOpened();
        if (platform.VSyncCount > 0 != vsync) platform.SetVSync(platform.VSyncCount);
        try
        {
            if (!loaded.SceneLoaded) return 1;
            return Loop(runtime, platform, renderer!, options, startup);
        }
        finally
        {
            renderer?.Dispose();
            platform.WindowClosed();
            CloseWindow();
        }
    }

    private sealed record Loaded(Runtime Runtime, bool SceneLoaded, (string Step, double Ms)[] Times);

    // on the worker: the sound device, the runtime with its saved state and log, the first scene
    private static Loaded Load(CommandLine options, RaylibPlatform platform)
    {
        long start = Stopwatch.GetTimestamp();
        // the sound device when one opens, else silence with one info line
        IAudioBackend audio = RaylibAudio.Open();
        double sound = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        var runtime = new Runtime(GameLaunch.Options(options, platform, audio, out _));
        double made = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        bool loaded = GameLaunch.LoadFirstScene(runtime, options);
        double all = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        return new Loaded(runtime, loaded, [("sound", sound), ("runtime", made - sound), ("scene load", all - made)]);
    }

    /// <summary>A display to open: Wayland, a remote X display, or a local X display whose socket exists.</summary>
    internal static bool DisplayPresent()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return false;
        // ":N" or ":N.S" is the local server N, listening on /tmp/.X11-unix/XN; raylib dies when it is not there
        if (!OperatingSystem.IsLinux() || display[0] != ':') return true;
        int dot = display.IndexOf('.');
        string number = dot < 0 ? display[1..] : display[1..dot];
        if (number.Length == 0 || !number.All(char.IsAsciiDigit)) return true;
        string socket = "/tmp/.X11-unix/X" + number;
        if (File.Exists(socket)) return true;
        // some sandboxes only have the server's abstract socket of the same name
        try { return File.ReadAllText("/proc/net/unix").Contains("@" + socket, StringComparison.Ordinal); }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return true; }
    }

    /// <summary>On Linux without a GPU device node, Mesa can only rasterise on the processor.</summary>
    internal static bool LikelySoftwareGl()
    {
        if (!OperatingSystem.IsLinux()) return false;
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true") return true;
        bool renderNode = Directory.Exists("/dev/dri") && Directory.GetFiles("/dev/dri", "renderD*").Length > 0;
        bool nvidia = File.Exists("/dev/nvidia0");
        return !renderNode && !nvidia;
    }

    private const string SoftwareGlNote = "No graphics device found: OpenGL runs in software, anti-aliasing stays off.";

    /// <summary>Opens the game's window at its default size; the bench opens it the same way.</summary>
    internal static bool OpenWindow(bool vsync, int quality, GameLog? log)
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
        // Esc is the game's pause key, not a way out
        SetExitKey(KeyboardKey.Null);
        SetTargetFPS(0);
        return true;
    }

    private static int Loop(Runtime runtime, RaylibPlatform platform, SceneRenderer renderer, CommandLine options, StartupTimes startup)
    {
        int frames = options.Frames ?? int.MaxValue;
        string? screenshot = options.Screenshot is null ? null : Path.GetFullPath(options.Screenshot);
        var frameTimes = new float[FrameSamples];
        int sampled = 0;
        bool focused = true;
        bool shotTaken = false;
        long allocatedAtWarmup = 0;

        for (int i = 0; i < frames && !WindowShouldClose(); i++)
        {
            float dt = GetFrameTime();
            if (i == WarmupFrames) allocatedAtWarmup = GC.GetAllocatedBytesForCurrentThread();
            if (i >= WarmupFrames) frameTimes[sampled++ & (FrameSamples - 1)] = dt;

            if (IsKeyPressed(KeyboardKey.F11)) ToggleFullscreenWindow();
            bool nowFocused = IsWindowFocused();
            if (nowFocused != focused)
            {
                focused = nowFocused;
                runtime.Log.Info(focused ? "Window focused again: the game resumes." : "Window lost the focus: the game pauses.");
                runtime.Platform.NotifyPaused(!focused);
            }

            DesktopInput.Poll(runtime);
            runtime.Step(dt);
            if (i == 0) startup.Mark("first step");
            renderer.QualityLevel = platform.QualityLevel;
            bool last = i == frames - 1 || runtime.Platform.QuitRequested || platform.QuitRequested;

            BeginDrawing();
            int width = GetScreenWidth(), height = GetScreenHeight();
            renderer.Draw(runtime, width, height);
            UiRenderer.Draw(runtime, width, height);
            if (i == 0) startup.Mark("first drawing");
            if (last && screenshot is not null)
            {
                SaveScreenshot(runtime, screenshot);
                shotTaken = true;
            }
            EndDrawing();
            if (i == 0) startup.Report(runtime.Log, runtime.Scenes.Current);
            if (last) break;
        }

        if (screenshot is not null && !shotTaken)
            runtime.Log.Error($"No screenshot written: the window closed before the last frame ({screenshot}).");
        long allocated = sampled > 0 ? GC.GetAllocatedBytesForCurrentThread() - allocatedAtWarmup : 0;
        LogFrameRate(runtime, frameTimes, Math.Min(sampled, FrameSamples), renderer, allocated / Math.Max(1, sampled));
        return 0;
    }

    private static void ToggleFullscreenWindow()
    {
        if (!IsWindowFullscreen())
        {
            // fullscreen takes the window's size as the video mode: ask for the monitor's own first
            int monitor = GetCurrentMonitor();
            SetWindowSize(GetMonitorWidth(monitor), GetMonitorHeight(monitor));
            ToggleFullscreen();
        }
        else
        {
            ToggleFullscreen();
            SetWindowSize(DefaultWidth, DefaultHeight);
        }
    }

    // the UI is still batched here: flush it so the capture holds the whole frame
    internal static void SaveScreenshot(Runtime runtime, string path)
    {
        Rlgl.DrawRenderBatchActive();
        string? folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        Raylib_cs.Image image = LoadImageFromScreen();
        bool written = ExportImage(image, path);
        UnloadImage(image);
        if (written) runtime.Log.Info($"Screenshot written to {path}");
        else runtime.Log.Error($"Could not write the screenshot to {path}");
    }

    private static void LogFrameRate(Runtime runtime, float[] times, int count, SceneRenderer renderer, long bytesPerFrame)
    {
        if (count == 0) return;
        Array.Sort(times, 0, count);
        float median = times[count / 2];
        float fps = median > 0f ? 1f / median : 0f;
        runtime.Log.Info($"Window: median frame rate {fps:F1} fps ({median * 1000f:F2} ms) over {count} frames at {GetScreenWidth()}x{GetScreenHeight()}, quality {renderer.QualityLevel}, {renderer.LastDrawCount} meshes drawn in the last frame, {bytesPerFrame} managed bytes allocated per frame.");
    }
}
