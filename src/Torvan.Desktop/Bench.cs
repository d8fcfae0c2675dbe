using System.Diagnostics;
using Torvan.Engine;
using Torvan.Game;

namespace Torvan.Desktop;

/// <summary>--bench: frame-time and allocation figures of a scene run headless at a fixed frame time.</summary>
internal static class Bench
{
    private const int WarmupFrames = 120;
    private const int MeasuredFrames = 1200;

    public static int Run(CommandLine options)
    {
        string scene = options.Scene ?? SceneNames.GamePlay;
        var launch = options with { Headless = true, DataDirectory = options.DataDirectory ?? Path.Combine(Path.GetTempPath(), "torvan-bench") };
        using var runtime = new Runtime(GameLaunch.Options(launch, new HeadlessPlatform(), new SilentAudioBackend(), out _) with { LogSinks = [] });
        var load = Stopwatch.StartNew();
        if (!GameLaunch.LoadFirstScene(runtime, launch with { Scene = scene })) return 1;
        load.Stop();

        for (int i = 0; i < WarmupFrames; i++) runtime.Step(HeadlessHost.DefaultFrameTime);
        var times = new double[options.Frames ?? MeasuredFrames];
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < times.Length; i++)
        {
            long start = Stopwatch.GetTimestamp();
            runtime.Step(HeadlessHost.DefaultFrameTime);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        Array.Sort(times);
        Console.WriteLine($"scene {scene}: load {load.Elapsed.TotalMilliseconds:F1} ms, {times.Length} frames");
        Console.WriteLine($"frame time median {times[times.Length / 2]:F3} ms, p99 {times[(int)(times.Length * 0.99)]:F3} ms, max {times[^1]:F3} ms");
        Console.WriteLine($"managed allocation {allocated / (double)times.Length:F0} bytes per frame");
        return 0;
    }
}
