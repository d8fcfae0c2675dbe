using Raylib_cs;
using Torvan.Engine;
using static Raylib_cs.Raylib;

namespace Torvan.Desktop;

/// <summary>The game in a raylib window.</summary>
internal static class WindowHost
{
    public static int Run(CommandLine options)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("torvan: no display found; run it under 'xvfb-run -a dotnet run --project src/Torvan.Desktop' or pass --headless");
            return 1;
        }
        using var runtime = new Runtime(GameLaunch.Options(options, new HeadlessPlatform(), new SilentAudioBackend(), out _));
        if (!GameLaunch.LoadFirstScene(runtime, options)) return 1;

        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        InitWindow(1280, 720, "Torvan");
        int frames = options.Frames ?? int.MaxValue;
        for (int i = 0; i < frames && !WindowShouldClose() && !runtime.Platform.QuitRequested; i++)
        {
            runtime.Step(GetFrameTime());
            BeginDrawing();
            ClearBackground(new Raylib_cs.Color(120, 170, 220, 255));
            DrawText($"Torvan - {runtime.Scenes.Current}", 20, 20, 20, Raylib_cs.Color.White);
            EndDrawing();
        }
        CloseWindow();
        return 0;
    }
}
