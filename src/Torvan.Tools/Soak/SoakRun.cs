using System.Diagnostics;
using Torvan.Engine;
using Torvan.Launch;

namespace Torvan.Tools.Soak;

/// <summary>
/// --soak N: the game from a fresh install, headless, played by <see cref="SoakPlayer"/> for N frames and held to
/// <see cref="SoakWatch"/>'s rules. The session is recorded; a run that fails keeps its recording, so that
/// <c>--replay</c> shows the same fault in the same frame, and a run that passes removes it.
/// </summary>
public static class SoakRun
{
    // wall-clock seconds one frame may take before the run counts as hung: frames take milliseconds
    private const int FrameHangLimit = 60;

    public static int Run(CommandLine options)
    {
        int seed = options.Seed;
        string dataDir = DataFolder(options, out bool temporary);
        string replay = Path.Combine(dataDir, $"soak-{seed}.replay");
        bool passed = false;
        try
        {
            passed = Play(options with { DataDirectory = dataDir, Headless = true, Record = replay }, seed, replay, options.Soak!.Value);
        }
        finally
        {
            if (passed) Remove(temporary ? dataDir : replay, temporary);
            else if (temporary && !File.Exists(replay)) Remove(dataDir, folder: true);
        }
        return passed ? 0 : 1;
    }

    private static bool Play(CommandLine run, int seed, string replay, int frames)
    {
        LaunchChecks.CheckOutputs(run);
        var errors = new SoakErrorLines();
        RuntimeOptions runtimeOptions = GameLaunch.Options(run, new HeadlessPlatform(), new SilentAudioBackend(), out string dataDir);
        using var runtime = new Runtime(runtimeOptions with { LogSinks = [.. runtimeOptions.LogSinks, errors] });
        LaunchChecks.CheckScenes(runtime, run, replay: null);
        using var ads = LocalAdServices.Install(runtime, dataDir, watchAutomatically: true);
        var watch = new SoakWatch(runtime, errors);
        SoakFault? fault;
        Soak soak;
        using (Session session = GameLaunch.Start(runtime, run, replay: null))
        {
            runtime.Log.Info($"Soak of seed {seed}: {frames} frames of random play.");
            soak = new Soak(runtime, seed, watch);
            using Timer hang = WatchForHang(soak, seed, replay);
            fault = soak.Run(frames, (dt, poll) => ads.StepFrame(runtime, dt, poll));
            session.LogEnd("Soak");
        }
        if (fault is not null)
        {
            runtime.Log.Info($"Soak of seed {seed} failed {fault}. {soak.Summary()}");
            Console.Error.WriteLine($"torvan: soak of seed {seed} failed {fault}; its replay is {replay}");
            return false;
        }
        runtime.Log.Info($"Soak of seed {seed} passed: {soak.Summary()}");
        return true;
    }

    // a frame that never ends cannot be stopped from inside; its recording is on disk up to that frame
    private static Timer WatchForHang(Soak soak, int seed, string replay)
    {
        long lastFrames = -1;
        var still = Stopwatch.StartNew();
        return new Timer(_ =>
        {
            long now = soak.FramesRun;
            if (now != lastFrames)
            {
                lastFrames = now;
                still.Restart();
                return;
            }
            if (still.Elapsed.TotalSeconds < FrameHangLimit) return;
            Console.Error.WriteLine($"torvan: soak of seed {seed} failed at frame {now + 1}: the frame did not end within {FrameHangLimit} s; its replay is {replay}");
            Environment.Exit(1);
        }, null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
    }

    // a fresh install: a folder of its own, or the one given if it holds no saved state yet
    private static string DataFolder(CommandLine options, out bool temporary)
    {
        temporary = options.DataDirectory is null;
        if (temporary) return Directory.CreateTempSubdirectory("torvan-soak-").FullName;
        string dir = options.ResolveDataDirectory();
        string prefs = Path.Combine(dir, FilePrefsStore.FileName);
        if (DurableFiles.KindOf(prefs) != FileKind.Missing)
            throw new LaunchException($"--soak starts from a fresh install, but {prefs} holds saved state already: give --data-dir a folder without {FilePrefsStore.FileName}");
        return dir;
    }

    private static void Remove(string path, bool folder)
    {
        try
        {
            if (folder) Directory.Delete(path, recursive: true);
            else File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"torvan: could not remove {LaunchChecks.OneLine(path)}: {e.Message}");
        }
    }
}
