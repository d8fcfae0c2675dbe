using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Torvan.Engine;
using Torvan.Launch;

namespace Torvan.Tools.Benchmarking;

/// <summary>
/// --bench: the play scene run headless at a fixed frame time with its population alive (<see cref="BenchCity"/>),
/// for each scenario of <see cref="BenchCity.Scenarios"/>.
/// Every scenario is run once unmeasured first (compiling the code all of them use), then all of them in
/// alternating rounds, each round on a freshly loaded scene. Rounds without a profiler give the frame times and
/// allocations; rounds with one give the time of each phase and of every physics step, and each frame's steps are
/// run again at once on a plain Jitter2 world of the same bodies (<see cref="RawPhysics"/>). One table at the end.
/// </summary>
public static class Bench
{
    private const int SettleFrames = 120;        // before measuring: the chase is under way
    private const int MeasuredFrames = 600;      // per round
    private const int DefaultRounds = 6;         // half of them profiled

    public static int Run(CommandLine options, bool scale = false)
    {
        CommandLine launch = BenchCity.Launch(options with { Headless = true });
        int frames = options.Frames ?? MeasuredFrames;
        int rounds = options.Rounds ?? DefaultRounds;
        var results = (scale ? BenchCity.ScaleScenarios : BenchCity.Scenarios).Select(s => new BenchResult(s)).ToArray();

        // every scenario once before any is measured: the first run of any code pays for compiling it
        foreach (BenchResult r in results)
            if (!RunRound(launch, r, frames, measure: false, profiled: false)) return 1;
        for (int round = 0; round < rounds; round++)
        {
            bool profiled = round % 2 == 1;
            // forwards and backwards in turn, so that no scenario always follows the same one
            for (int k = 0; k < results.Length; k++)
            {
                BenchResult r = results[round % 4 < 2 ? k : results.Length - 1 - k];
                if (!RunRound(launch, r, frames, measure: true, profiled)) return 1;
            }
        }
        Print(launch, frames, rounds, results);
        return 0;
    }

    private static bool RunRound(CommandLine launch, BenchResult result, int frames, bool measure, bool profiled)
    {
        using BenchCity? city = BenchCity.Open(launch, result.Scenario, new HeadlessPlatform());
        if (city is null) return false;
        Runtime runtime = city.Runtime;
        for (int i = 0; i < SettleFrames; i++) Frame(city);
        if (!measure)
        {
            // with the profiler and the plain world too: their code is compiled before either side is timed
            result.FirstLoadMs = city.LoadMs;
            MeasureProfiled(city, new BenchResult(result.Scenario), frames);
            return true;
        }

        result.LoadMs.Add(city.LoadMs);
        result.Crowds = city.Crowds;
        if (profiled) MeasureProfiled(city, result, frames);
        else MeasurePlain(city, result, frames);
        return true;
    }

    private static void Frame(BenchCity city)
    {
        city.Drive();
        city.Runtime.Step(GameLaunch.HeadlessFrameTime);
    }

    private static void MeasurePlain(BenchCity city, BenchResult result, int frames)
    {
        Runtime runtime = city.Runtime;
        long awake = 0;
        var times = new double[frames];
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        for (int i = 0; i < frames; i++)
        {
            // the bench's own hand on the stick is not the game's frame
            city.Drive();
            long start = Stopwatch.GetTimestamp();
            runtime.Step(GameLaunch.HeadlessFrameTime);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            awake += runtime.Physics.AwakeBodyCount;
        }
        result.AllocatedBytes += GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        result.FrameMs.AddRange(times);
        result.PlainFrames += frames;
        result.AwakeSum += awake;
    }

    private static void MeasureProfiled(BenchCity city, BenchResult result, int frames)
    {
        Runtime runtime = city.Runtime;
        using var raw = new RawPhysics(runtime, runtime.FindAllActive<CharacterMotor>());
        var profiler = new BenchProfiler { PhysicsStepStarting = raw.StepStarting };
        var rawSteps = new List<double>(4 * frames);

        runtime.Profiler = profiler;
        runtime.Physics.StepObserver = raw;
        double total = 0;
        for (int i = 0; i < frames; i++)
        {
            city.Drive();
            long start = Stopwatch.GetTimestamp();
            runtime.Step(GameLaunch.HeadlessFrameTime);
            total += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            // the same steps on the plain world right after, so that both meet the machine in the same state
            raw.ReplayRecorded(rawSteps);
        }
        runtime.Profiler = null;
        runtime.Physics.StepObserver = null;

        result.ProfiledFrames += frames;
        result.ProfiledMs += total;
        for (int p = 0; p < BenchProfiler.PhaseCount; p++) result.PhaseMs[p] += profiler.Milliseconds((FramePhase)p);
        result.EngineStepMs.AddRange(profiler.StepMilliseconds);
        result.RawStepMs.AddRange(rawSteps);
    }

    #region The table

    private static void Print(CommandLine launch, int frames, int rounds, BenchResult[] results)
    {
        Console.WriteLine($"torvan --bench: scene {launch.Scene}, seed {launch.Seed}, {rounds} rounds of {frames} frames at {1f / GameLaunch.HeadlessFrameTime:F0} Hz per scenario (after {SettleFrames} to settle), {Environment.ProcessorCount} cores, {RuntimeInformation.FrameworkDescription}");
        Console.WriteLine($"first scene load of the process (code not yet compiled): {F(results[0].FirstLoadMs, 1)} ms");
        Console.WriteLine("times in ms; phases are means per frame from the profiled rounds; physics per fixed step: engine against plain Jitter2 on the same bodies");
        Console.WriteLine();
        string[] header =
        [
            "scenario", "crowds", "load", "median", "p99", "physics", "behav", "nav", "anim", "ui", "other",
            "alloc B/f", "awake", "step", "raw step", "ratio",
        ];
        var rows = new List<string[]> { header };
        foreach (BenchResult r in results)
        {
            double PerFrame(FramePhase p) => r.PhaseMs[(int)p] / Math.Max(1, r.ProfiledFrames);
            double phases = 0;
            for (int p = 0; p < BenchProfiler.PhaseCount; p++) phases += r.PhaseMs[p];
            double other = (r.ProfiledMs - phases) / Math.Max(1, r.ProfiledFrames)
                + PerFrame(FramePhase.Audio) + PerFrame(FramePhase.EndOfFrame);
            double step = Median(r.EngineStepMs), rawStep = Median(r.RawStepMs);
            rows.Add(
            [
                r.Scenario.Name,
                string.Join("+", r.Crowds.Select((n, k) => $"{n} {BenchCrowds.All[k].Name}")),
                F(Median(r.LoadMs), 1),
                F(Percentile(r.FrameMs, 0.5), 3),
                F(Percentile(r.FrameMs, 0.99), 3),
                F(PerFrame(FramePhase.Physics), 3),
                F(PerFrame(FramePhase.Behaviours), 3),
                F(PerFrame(FramePhase.Navigation), 3),
                F(PerFrame(FramePhase.Animation), 3),
                F(PerFrame(FramePhase.Ui), 3),
                F(other, 3),
                F(r.AllocatedBytes / (double)Math.Max(1, r.PlainFrames), 0),
                F(r.AwakeSum / (double)Math.Max(1, r.PlainFrames), 1),
                F(step, 3),
                F(rawStep, 3),
                rawStep > 0 ? F(step / rawStep, 2) + "x" : "-",
            ]);
        }
        PrintColumns(rows);
        Console.WriteLine();
        Console.WriteLine("load: scene load (median of rounds); median, p99: whole frame; physics..ui: engine phases; other: input, audio, end of frame, profiling;");
        Console.WriteLine("alloc B/f: bytes allocated per frame on all threads; awake: bodies not asleep (mean); step: engine physics per 0.02 s step (median); raw step: the same steps on plain Jitter2 (median).");
    }

    private static void PrintColumns(List<string[]> rows)
    {
        int columns = rows[0].Length;
        var widths = new int[columns];
        foreach (string[] row in rows)
            for (int c = 0; c < columns; c++) widths[c] = Math.Max(widths[c], row[c].Length);
        foreach (string[] row in rows)
        {
            var line = new System.Text.StringBuilder();
            for (int c = 0; c < columns; c++)
            {
                // names left, figures right
                line.Append(c < 2 ? row[c].PadRight(widths[c]) : row[c].PadLeft(widths[c]));
                line.Append("  ");
            }
            Console.WriteLine(line.ToString().TrimEnd());
        }
    }

    private static string F(double v, int decimals) => v.ToString("F" + decimals, CultureInfo.InvariantCulture);

    private static double Median(List<double> values) => Percentile(values, 0.5);

    private static double Percentile(List<double> values, double share)
    {
        if (values.Count == 0) return 0;
        double[] sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * share))];
    }

    #endregion

    /// <summary>What the rounds of one scenario add up to.</summary>
    private sealed class BenchResult(BenchScenario scenario)
    {
        public readonly BenchScenario Scenario = scenario;
        public readonly List<double> LoadMs = new();
        public readonly List<double> FrameMs = new();
        public readonly List<double> EngineStepMs = new();
        public readonly List<double> RawStepMs = new();
        public readonly double[] PhaseMs = new double[BenchProfiler.PhaseCount];
        public int[] Crowds = [];
        public double FirstLoadMs;
        public long AllocatedBytes;
        public long AwakeSum;
        public int PlainFrames;
        public int ProfiledFrames;
        public double ProfiledMs;
    }
}
