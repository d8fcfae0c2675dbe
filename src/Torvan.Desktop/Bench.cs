using System.Diagnostics;
using System.Numerics;
using Torvan.Engine;
using Torvan.Game;

namespace Torvan.Desktop;

/// <summary>
/// --bench: frame-time and allocation figures of the play scene run headless at a fixed frame time, once with
/// the scene's own population of characters and once with five times as many. The play scene is run in free
/// mode, where its enemy pack is out from the first frame.
/// </summary>
internal static class Bench
{
    private const int WarmupFrames = 120;
    private const int MeasuredFrames = 1200;
    private static readonly int[] Populations = [1, 5];
    private const float CopySpacing = 1.5f;   // m between a character and its extra copies

    public static int Run(CommandLine options)
    {
        string scene = options.Scene ?? SceneNames.GamePlay;
        var launch = options with
        {
            Headless = true,
            SeedGiven = true,
            DataDirectory = options.DataDirectory ?? Path.Combine(Path.GetTempPath(), "torvan-bench"),
        };
        foreach (int factor in Populations)
            if (!RunPopulation(launch, scene, factor, options.Frames ?? MeasuredFrames)) return 1;
        return 0;
    }

    private static bool RunPopulation(CommandLine launch, string scene, int factor, int frames)
    {
        using var runtime = new Runtime(GameLaunch.Options(launch, new HeadlessPlatform(), new SilentAudioBackend(), out _) with { LogSinks = [] });
        runtime.Prefs.SetInt(SaveKeys.Introui, 1);
        // as the level select leaves it when the player picks free mode
        runtime.CreateObject("LevelSelect").AddComponent<TorvanLevel>().freemode = true;

        var load = Stopwatch.StartNew();
        if (!GameLaunch.LoadFirstScene(runtime, launch with { Scene = scene })) return false;
        load.Stop();
        runtime.Step(HeadlessRun.FrameTime);
        int characters = Multiply(runtime, factor);

        for (int i = 0; i < WarmupFrames; i++) runtime.Step(HeadlessRun.FrameTime);
        var times = new double[frames];
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < times.Length; i++)
        {
            long start = Stopwatch.GetTimestamp();
            runtime.Step(HeadlessRun.FrameTime);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        Array.Sort(times);
        Console.WriteLine($"scene {scene}, population x{factor} ({characters} characters): load {load.Elapsed.TotalMilliseconds:F1} ms, {times.Length} frames");
        Console.WriteLine($"  frame time median {times[times.Length / 2]:F3} ms, p99 {times[(int)(times.Length * 0.99)]:F3} ms, max {times[^1]:F3} ms");
        Console.WriteLine($"  managed allocation {allocated / (double)times.Length:F0} bytes per frame");
        return true;
    }

    /// <summary>Adds <paramref name="factor"/> − 1 copies of every walking character beside it; returns how many walk now.</summary>
    private static int Multiply(Runtime runtime, int factor)
    {
        List<NavMeshAgent> walkers = runtime.FindAllActive<NavMeshAgent>();
        for (int n = 1; n < factor; n++)
            foreach (NavMeshAgent agent in walkers)
            {
                Transform t = agent.Transform;
                float angle = n * MathF.Tau / factor;
                Vector3 beside = t.Position + new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * CopySpacing;
                runtime.Spawn(agent.SceneObject, beside, t.Rotation, t.Parent);
            }
        return walkers.Count * factor;
    }
}
