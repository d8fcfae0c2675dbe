using Torvan.Engine;
using Torvan.Launch;
using Torvan.Tools.Soak;

namespace Torvan.Desktop;

/// <summary>--headless: the real game loop without raylib, stepped at a fixed 1/60 s, or at the frame times of a replay.</summary>
internal static class HeadlessRun
{
    public static int Run(CommandLine options)
    {
        LaunchChecks.CheckOutputs(options);
        InputReplay? replay = GameLaunch.ReadReplay(options);
        RuntimeOptions runtimeOptions = GameLaunch.Options(options, new HeadlessPlatform(), new SilentAudioBackend(), out string dataDir, replay);
        // a replay is held to the soak's rules, so the recording of a failed soak shows its fault again
        SoakErrorLines? errors = replay is null ? null : new SoakErrorLines();
        using var runtime = new Runtime(errors is null ? runtimeOptions : runtimeOptions with { LogSinks = [.. runtimeOptions.LogSinks, errors] });
        LaunchChecks.CheckScenes(runtime, options, replay);
        using var ads = LocalAdServices.Install(runtime, dataDir, watchAutomatically: true);
        SoakWatch? watch = errors is null ? null : new SoakWatch(runtime, errors);
        using Session session = GameLaunch.Start(runtime, options, replay);
        int frames = options.Frames ?? int.MaxValue;
        // a replay plays what its host went on to record, even past a quit the host did not follow
        for (int i = 0; i < frames && (session.Player is not null || !runtime.Platform.QuitRequested); i++)
        {
            float dt = GameLaunch.HeadlessFrameTime;
            if (session.Player is not null && !session.NextReplayFrame(out dt)) break;
            ads.StepFrame(runtime, dt);
            if (watch?.AfterFrame() is { } fault)
            {
                session.LogEnd("Headless");
                Console.Error.WriteLine($"torvan: the replay ran into a fault {fault}");
                return 1;
            }
        }
        session.LogEnd("Headless");
        runtime.Log.Info($"Headless run ended after {runtime.Clock.FrameCount} frames in scene \"{runtime.Scenes.Current}\".");
        return 0;
    }
}
