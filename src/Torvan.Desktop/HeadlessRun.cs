using Torvan.Engine;

namespace Torvan.Desktop;

/// <summary>--headless: the real game loop without raylib, stepped at a fixed 1/60 s, or at the frame times of a replay.</summary>
internal static class HeadlessRun
{
    public const float FrameTime = 1f / 60f; // s of real time per frame

    public static int Run(CommandLine options)
    {
        LaunchChecks.CheckOutputs(options);
        InputReplay? replay = GameLaunch.ReadReplay(options);
        using var runtime = new Runtime(GameLaunch.Options(options, new HeadlessPlatform(), new SilentAudioBackend(), out string dataDir, replay));
        LaunchChecks.CheckScenes(runtime, options, replay);
        using var ads = LocalAdServices.Install(runtime, dataDir, watchAutomatically: true);
        using Session session = GameLaunch.Start(runtime, options, replay);
        int frames = options.Frames ?? int.MaxValue;
        for (int i = 0; i < frames && !runtime.Platform.QuitRequested; i++)
        {
            float dt = FrameTime;
            if (session.Player is not null && !session.NextReplayFrame(out dt)) break;
            ads.StepFrame(runtime, dt);
        }
        session.LogEnd("Headless");
        runtime.Log.Info($"Headless run ended after {runtime.Clock.FrameCount} frames in scene \"{runtime.Scenes.Current}\".");
        return 0;
    }
}
