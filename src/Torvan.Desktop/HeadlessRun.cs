using Torvan.Engine;

namespace Torvan.Desktop;

/// <summary>--headless: the real game loop without raylib, stepped at a fixed 1/60 s.</summary>
internal static class HeadlessRun
{
    public const float FrameTime = 1f / 60f; // s of real time per frame

    public static int Run(CommandLine options)
    {
        using var runtime = new Runtime(GameLaunch.Options(options, new HeadlessPlatform(), new SilentAudioBackend(), out string dataDir));
        using var ads = LocalAdServices.Install(runtime, dataDir, headless: true);
        if (!GameLaunch.LoadFirstScene(runtime, options)) return 1;
        int frames = options.Frames ?? int.MaxValue;
        for (int i = 0; i < frames && !runtime.Platform.QuitRequested; i++)
            ads.StepFrame(runtime, FrameTime);
        runtime.Log.Info($"Headless run ended after {runtime.Clock.FrameCount} frames in scene \"{runtime.Scenes.Current}\".");
        return 0;
    }
}
