using System.Diagnostics;
using System.Runtime;
using Raylib_cs;
using Torvan.Engine;
using Torvan.Game;
using Torvan.Launch;
using Torvan.Raylib.Audio;
using Torvan.Raylib.Input;
using Torvan.Raylib.Platform;
using Torvan.Raylib.Rendering;
using Torvan.Raylib.UI;
using static Raylib_cs.Raylib;

namespace Torvan.Desktop;

/// <summary>
/// The game in a raylib window: input, one runtime frame, the 3D view, the UI, and on the last frame of a
/// --frames run the screenshot. Closing the window ends the run cleanly: the runtime is disposed and the saved
/// state is on disk.
/// </summary>
internal static class WindowHost
{
    private const int WarmupFrames = 30;                          // left out of the frame-rate figure
    private const int FrameSamples = 1 << 16;
    private const int WindowIconSize = 64;                        // pixels; window managers scale it for their bars

    public static int Run(CommandLine options)
    {
        var startup = new StartupTimes();
        // everything that can be found wrong is said before the window opens
        LaunchChecks.CheckOutputs(options);
        InputReplay? replay = GameLaunch.ReadReplay(options);
        // raylib would crash the process without a display: say so instead
        if (XDisplay.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine($"torvan: {noDisplay}; run it under 'xvfb-run -a dotnet run --project src/Torvan.Desktop' or pass --headless");
            return 1;
        }
        // the folder is this process's before anything is read from it or written into it (the start-up compile list, too)
        try { GameLaunch.HoldDataFolder(options.ResolveDataDirectory()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a folder that cannot be made is said by the load, with the rest of what is wrong with it
        }
        StartJitProfile(options);

        // drawn on another core meanwhile
        Task<byte[]> icon = Task.Run(static () => GameIcon.Pixels(WindowIconSize));
        var platform = new RaylibPlatform();
        // the runtime is made, the first scene loaded and its first frame stepped on a worker while this thread opens
        // the window and makes the renderer: neither needs the other, and each takes a fifth of a second or so. Nothing
        // of the runtime runs here before the worker is done; what the load asks of the platform waits for the window
        // (below).
        Task<Loaded> loading = Task.Run(() => Load(options, platform, replay));
        bool vsync = platform.VSyncCount > 0;
        bool opened = RaylibWindow.OpenWindow(vsync, platform.QualityLevel, log: null);
        startup.Mark("window");
        // asking fontconfig for the UI's faces runs two programs: on another core, once the window is open (while it
        // opens, the cores are the window's, the load's and the parsing's)
        Task fonts = Task.Run(UiFonts.Find);
        SceneRenderer? renderer = opened ? new SceneRenderer() : null;
        if (opened) startup.Mark("renderer");
        // while the worker still loads: what the first frame would otherwise pay for
        if (opened)
        {
            renderer!.WarmUp();
            RaylibWindow.SetIcon(icon.Result, WindowIconSize);
            fonts.Wait();
            startup.Mark("warm-up");
        }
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
        using LocalAdServices ads = loaded.Ads;
        using Session session = loaded.Session;
        platform.Log = runtime.Log;
        if (!opened)
        {
            Console.Error.WriteLine("torvan: the window could not be opened on this display (OpenGL 3.3 is needed); try 'xvfb-run -a' or --headless");
            return 1;
        }
        if (RaylibWindow.LikelySoftwareGl()) runtime.Log.Info(RaylibWindow.SoftwareGlNote);
        RaylibWindow.FitToMonitor(runtime);
        platform.WindowOpened();
        if (platform.VSyncCount > 0 != vsync) platform.SetVSync(platform.VSyncCount);
        UiFonts.LogChoice(runtime.Log);
        var minimap = new MinimapView();
        UiRenderer.Minimap = minimap;
        var scaled = new ScaledView();
        try
        {
            return Loop(runtime, platform, renderer!, scaled, minimap, ads, options, session, startup, loaded.FirstFrameStepped);
        }
        finally
        {
            UiRenderer.Minimap = null;
            scaled.Dispose();
            minimap.Dispose();
            renderer?.Dispose();
            UiFonts.Unload();
            platform.WindowClosed();
            CloseWindow();
        }
    }

    /// <summary>
    /// Most of a cold start is compiling code. The runtime keeps a list of the methods this start compiled in the
    /// data folder ("startup.jitprofile"), and at the next start compiles them ahead on other cores while the first
    /// ones run. A folder that cannot be made or written only costs that help: the worker says what is wrong with it.
    /// </summary>
    private static void StartJitProfile(CommandLine options)
    {
        try
        {
            ProfileOptimization.SetProfileRoot(Directory.CreateDirectory(options.ResolveDataDirectory()).FullName);
            ProfileOptimization.StartProfile(JitProfileFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the start is only slower; the load says what is wrong with the folder
        }
    }

    private const string JitProfileFile = "startup.jitprofile";

    private sealed record Loaded(Runtime Runtime, LocalAdServices Ads, Session Session, bool FirstFrameStepped, (string Step, double Ms)[] Times);

    // on the worker: the sound device, the runtime with its saved state and log, the ad services, the first scene and
    // its first frame
    private static Loaded Load(CommandLine options, RaylibPlatform platform, InputReplay? replay)
    {
        long start = Stopwatch.GetTimestamp();
        // the sound device when one opens, else silence with one info line
        IAudioBackend audio = RaylibAudio.Open();
        double sound = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        var runtime = new Runtime(GameLaunch.Options(options, platform, audio, out string dataDir, replay));
        LocalAdServices? ads = null;
        try
        {
            LaunchChecks.CheckScenes(runtime, options, replay);
            // a session that is recorded or replayed has no one at the ads: they play to the end by themselves, the
            // same way each time
            ads = LocalAdServices.Install(runtime, dataDir, watchAutomatically: options.Record is not null || replay is not null);
            double made = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            Session session = GameLaunch.Start(runtime, options, replay);
            double scene = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            bool stepped = StepFirstFrame(runtime, ads, session);
            double all = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            return new Loaded(runtime, ads, session, stepped,
                [("sound", sound), ("runtime", made - sound), ("scene load", scene - made), ("first step", all - scene)]);
        }
        catch
        {
            ads?.Dispose();
            runtime.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The first frame's step, on the worker: its starts, the physics world, the navigation grid and the traffic it
    /// builds are ready by the time the window is. It runs as a frame of the headless run does, at the standard frame
    /// time and with no input (the window is not open yet); a replay's first frame plays as recorded. False when the
    /// replay has no frame to play.
    /// </summary>
    private static bool StepFirstFrame(Runtime runtime, LocalAdServices ads, Session session)
    {
        float dt = GameLaunch.HeadlessFrameTime;
        if (session.Player is not null && !session.NextReplayFrame(out dt)) return false;
        ads.StepFrame(runtime, dt);
        return true;
    }

    private static int Loop(Runtime runtime, RaylibPlatform platform, SceneRenderer renderer, ScaledView scaled, MinimapView minimap,
        LocalAdServices ads, CommandLine options, Session session, StartupTimes startup, bool firstFrameStepped)
    {
        var adOverlay = new AdOverlay(ads.Ads);
        var poll = new InputPoll(runtime, adOverlay);
        using MissedClicks? missedClicks = session.Player is null ? MissedClicks.Open() : null;
        int frames = options.Frames ?? int.MaxValue;
        string? screenshot = options.Screenshot is null ? null : Path.GetFullPath(options.Screenshot);
        var frameTimes = new float[FrameSamples];
        int sampled = 0;
        bool focused = true;
        bool lastReached = false, shotWritten = false;
        long allocatedAtWarmup = 0;

        for (int i = 0; i < frames && !WindowShouldClose(); i++)
        {
            float dt = GetFrameTime();
            if (i == WarmupFrames) allocatedAtWarmup = GC.GetTotalAllocatedBytes(precise: true);
            if (i >= WarmupFrames) frameTimes[sampled++ & (FrameSamples - 1)] = dt;

            if (IsWindowResized() && !IsWindowFullscreen()) RaylibWindow.KeepOnScreen();
            bool replayLast = session.Player is { } played && played.FramesPlayed == played.FrameCount;
            // the loader stepped the first frame already: that one is only drawn
            if (i > 0 || !firstFrameStepped)
            {
                if (session.Player is { } player)
                {
                    // the recorded input and frame time stand in for the player's: the game runs as it ran then
                    if (!session.NextReplayFrame(out dt)) break;
                    replayLast = player.FramesPlayed == player.FrameCount;
                    ads.StepFrame(runtime, dt);
                }
                else
                {
                    bool nowFocused = IsWindowFocused();
                    if (nowFocused != focused)
                    {
                        focused = nowFocused;
                        runtime.Log.Info(focused ? "Window focused again: the game resumes." : "Window lost the focus: the game pauses.");
                        // a full-screen ad holds the app paused; its close resumes it
                        if (ads.Ads.OnScreen is null) runtime.Platform.NotifyPaused(!focused);
                    }
                    DesktopInput.BeginFrame();
                    bool missedClick = missedClicks?.ClickMissed(
                        IsMouseButtonPressed(MouseButton.Left) || IsMouseButtonDown(MouseButton.Left) || IsMouseButtonReleased(MouseButton.Left),
                        IsWindowFocused() && IsCursorOnScreen()) ?? false;
                    // a click raylib missed goes to the ad it landed on, else to the game as a tap where the pointer is
                    if (adOverlay.HandleInput(missedClick)) missedClick = false;
                    poll.MissedClick = missedClick;
                    ads.StepFrame(runtime, dt, poll.Run);
                }
            }
            renderer.QualityLevel = platform.QualityLevel;
            bool last = i == frames - 1 || replayLast || runtime.Platform.QuitRequested || platform.QuitRequested;

            int width = GetScreenWidth(), height = GetScreenHeight();
            // the UI is painted first: the minimap it shows gets its picture before the UI is drawn
            UiRenderer.Paint(runtime, width, height);
            (int viewWidth, int viewHeight) = ScaledView.SizeOf(width, height, renderer.QualityLevel);
            BeginDrawing();
            // the 3D view below the window's size, stretched over it; the UI over that at full size
            scaled.Begin(width, height, renderer.QualityLevel);
            renderer.Draw(runtime, viewWidth, viewHeight);
            scaled.End(width, height);
            minimap.Render(runtime, renderer);
            UiRenderer.Draw();
            if (i == 0) startup.Mark("first drawing");
            adOverlay.Draw(width, height);
            if (last && screenshot is not null) shotWritten = RaylibWindow.SaveScreenshot(runtime, screenshot);
            EndDrawing();
            if (i == 0) startup.Report(runtime.Log, runtime.Scenes.Current);
            lastReached = last;
            if (last) break;
        }

        session.LogEnd("Window");
        long allocated = sampled > 0 ? GC.GetTotalAllocatedBytes(precise: true) - allocatedAtWarmup : 0;
        LogFrameRate(runtime, frameTimes, Math.Min(sampled, FrameSamples), renderer, allocated / Math.Max(1, sampled));
        if (screenshot is null || shotWritten) return 0;
        // a screenshot was asked for and is not there: the run did not do what it was asked to
        if (!lastReached) runtime.Log.Error($"No screenshot written: the window closed before the last frame ({screenshot}).");
        return 1;
    }

    private static void LogFrameRate(Runtime runtime, float[] times, int count, SceneRenderer renderer, long bytesPerFrame)
    {
        if (count == 0) return;
        Array.Sort(times, 0, count);
        float median = times[count / 2];
        float fps = median > 0f ? 1f / median : 0f;
        runtime.Log.Info($"Window: median frame rate {fps:F1} fps ({median * 1000f:F2} ms) over {count} frames at {GetScreenWidth()}x{GetScreenHeight()}, quality {renderer.QualityLevel}, {renderer.LastDrawCount} meshes drawn in the last frame, {bytesPerFrame} managed bytes allocated per frame on all threads.");
    }

    /// <summary>
    /// The player's input as the game's frame takes it, unless a full-screen ad holds the game: made once, so that a
    /// frame hands the ad services the same delegate instead of a new closure.
    /// </summary>
    private sealed class InputPoll(Runtime runtime, AdOverlay adOverlay)
    {
        /// <summary>A whole click raylib missed in this frame, for the game as a tap where the pointer is.</summary>
        public bool MissedClick;

        public Action Run => _run ??= Poll;

        private Action? _run;

        private void Poll()
        {
            DesktopInput.Poll(runtime);
            if (MissedClick) runtime.Input.TapPointer(GetMousePosition());
            adOverlay.HidePointerFromGame(runtime);
        }
    }
}
