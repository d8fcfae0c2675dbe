using System.Diagnostics;
using System.Globalization;
using Torvan.Engine;
using Torvan.Launch;
using Torvan.Raylib.Drawing;
using Torvan.Raylib.Platform;
using Torvan.Raylib.Rendering;
using Torvan.Raylib.UI;
using static Raylib_cs.Raylib;

namespace Torvan.Tools.Benchmarking;

/// <summary>
/// --bench-window: the populations of <see cref="BenchCity.Scenarios"/> played and drawn in the real window at
/// its default size, as the player sees them through the hero camera, each frame stepping 1/60 s of game time; at
/// the game's starting quality, and the first level also at low quality.
/// Every scenario once unmeasured, which also records what each frame drew (the runs are repeatable, so every
/// round draws the same frames); then alternating rounds, each game round followed by the plain Raylib-cs
/// program of bench/RawRaylib drawing the recorded frames. One table of frame times, where they went, and the
/// game against the plain program.
/// </summary>
public static class BenchWindow
{
    private const int SettleFrames = 120;
    private const int MeasuredFrames = 600;   // per round
    private const int DefaultRounds = 4;
    private const string RawProgram = "bench/RawRaylib/bin/Release/net10.0/RawRaylib.dll";
    private const int LowQuality = 0;

    // the benches' populations at the game's starting quality, and the first level again at low quality, where the
    // 3D view is drawn at half the window's size and not as far
    private static readonly BenchScenario[] Scenarios =
    [
        .. BenchCity.Scenarios,
        AtLowQuality("level 1 x1"),
        AtLowQuality("level 1 x5"),
    ];

    private static BenchScenario AtLowQuality(string name) =>
        Array.Find(BenchCity.Scenarios, s => s.Name == name)! with { Name = name + " low", Quality = LowQuality };

    public static int Run(CommandLine options)
    {
        if (XDisplay.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine($"torvan: --bench-window needs a display ({noDisplay}); run it under 'xvfb-run -a -s \"-screen 0 1280x720x24\"'");
            return 1;
        }
        CommandLine launch = BenchCity.Launch(options with { Headless = false });
        int frames = options.Frames ?? MeasuredFrames;
        int rounds = options.Rounds ?? DefaultRounds;
        if (!RaylibWindow.OpenWindow(vsync: false, quality: 2, log: null))
        {
            Console.Error.WriteLine("torvan: the window could not be opened (OpenGL 3.3 is needed)");
            return 1;
        }
        var results = Scenarios.Select(s => new Result(s)).ToArray();
        // a folder of this run's own: two benches at once never draw each other's frames
        string recordings = Directory.CreateTempSubdirectory("torvan-bench-window-").FullName;
        string? raw = FindRawProgram();
        try
        {
            using var renderer = new SceneRenderer();
            // the UI in the faces the game draws it in
            UiFonts.Find();
            // the minimap in the top-left corner draws the city a second time, into its texture, as in play
            using var minimap = new MinimapView();
            UiRenderer.Minimap = minimap;
            using var scaled = new ScaledView();
            foreach (Result r in results)
            {
                r.Recording = Path.Combine(recordings, $"{Slug(r.Scenario)}.draws");
                using var writer = new DrawRecording.Writer(r.Recording);
                if (!RunRound(launch, renderer, scaled, r, frames, measure: false, ShotPath(options.Screenshot, r.Scenario), writer)) return 1;
            }
            for (int round = 0; round < rounds; round++)
                for (int k = 0; k < results.Length; k++)
                {
                    Result r = results[round % 2 == 0 ? k : results.Length - 1 - k];
                    if (!RunRound(launch, renderer, scaled, r, frames, measure: true, null, null)) return 1;
                    if (raw is not null && RunRaw(raw, r.Recording!) is { } rawMedian) r.RawMedians.Add(rawMedian);
                }
            Print(launch, frames, rounds, results, raw);
        }
        finally
        {
            UiRenderer.Minimap = null;
            UiFonts.Unload();
            CloseWindow();
            KeepOrRemove(recordings, options.Keep);
        }
        return 0;
    }

    // the recordings run to hundreds of megabytes: kept only when asked for, to be drawn again by the plain program
    private static void KeepOrRemove(string recordings, bool keep)
    {
        if (keep)
        {
            Console.WriteLine($"recordings kept in {recordings}");
            return;
        }
        try { Directory.Delete(recordings, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"torvan: could not remove the recordings in {recordings}: {e.Message}");
        }
    }

    // --screenshot PATH: the last frame of each scenario's first (unmeasured) round, as PATH with the scenario's name added
    private static string? ShotPath(string? path, BenchScenario scenario) => path is null ? null
        : Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, $"{Path.GetFileNameWithoutExtension(path)}-{Slug(scenario)}.png");

    // "level 1 x5" -> "level-1-x5"
    private static string Slug(BenchScenario scenario) => scenario.Name.Replace(' ', '-');

    private static bool RunRound(CommandLine launch, SceneRenderer renderer, ScaledView scaled, Result result, int frames, bool measure, string? screenshot,
        DrawRecording.Writer? recorder)
    {
        using BenchCity? city = BenchCity.Open(launch, result.Scenario, new HeadlessPlatform());
        if (city is null) return false;
        renderer.QualityLevel = result.Scenario.Quality;
        MinimapView minimap = UiRenderer.Minimap!;
        for (int i = 0; i < SettleFrames; i++) Frame(city, renderer, scaled, minimap, null, null, null);
        var times = new FrameTimes(frames);
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        for (int i = 0; i < frames; i++)
        {
            if (WindowShouldClose()) return false;
            Frame(city, renderer, scaled, minimap, measure ? times : null, i == frames - 1 ? screenshot : null, recorder);
        }
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        if (!measure) return true;
        result.Add(times, renderer.LastDrawCount, renderer.LastDrawCalls, allocated, frames);
        return true;
    }

    private static void Frame(BenchCity city, SceneRenderer renderer, ScaledView scaled, MinimapView minimap, FrameTimes? times, string? screenshot,
        DrawRecording.Writer? recorder)
    {
        Runtime runtime = city.Runtime;
        city.Drive();
        long t0 = Stopwatch.GetTimestamp();
        runtime.Step(GameLaunch.HeadlessFrameTime);
        long t1 = Stopwatch.GetTimestamp();
        int width = GetScreenWidth(), height = GetScreenHeight();
        // the UI is painted before the minimap's picture, which it asks for
        UiRenderer.Paint(runtime, width, height);
        long tp = Stopwatch.GetTimestamp();
        (int viewWidth, int viewHeight) = ScaledView.SizeOf(width, height, renderer.QualityLevel);
        renderer.Prepare(runtime, viewWidth, viewHeight);
        long t1b = Stopwatch.GetTimestamp();
        // the plain program draws the frame at the window's full size
        if (recorder is not null) renderer.Record(recorder, DrawRecording.WindowTarget, minimap.LastSquare, width, height);
        BeginDrawing();
        scaled.Begin(width, height, renderer.QualityLevel);
        renderer.Submit();
        scaled.End(width, height);
        long t2 = Stopwatch.GetTimestamp();
        minimap.Render(runtime, renderer, recorder);
        long tm = Stopwatch.GetTimestamp();
        UiRenderer.Draw();
        long t3 = Stopwatch.GetTimestamp();
        if (screenshot is not null) RaylibWindow.SaveScreenshot(runtime, screenshot);
        EndDrawing();
        long t4 = Stopwatch.GetTimestamp();
        times?.Add(t1 - t0, tm - t2, t1b - tp, t2 - t1b, t3 - tm + (tp - t1), t4 - t3, t4 - t0);
    }

    // the comparison program of the source tree the game was built in, when it has been built
    private static string? FindRawProgram()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, "Torvan.slnx"))) continue;
            string program = Path.Combine(d.FullName, RawProgram);
            return File.Exists(program) ? program : null;
        }
        return null;
    }

    /// <summary>Runs the plain program over a recording; its median frame time (ms), or null when it failed.</summary>
    private static double? RunRaw(string program, string recording)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string arg in new[] { program, recording, "--passes", "1" }) start.ArgumentList.Add(arg);
        if (!RaylibWindow.LikelySoftwareGl()) start.ArgumentList.Add("--msaa");
        using Process? process = Process.Start(start);
        if (process is null) return null;
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        // "raw frames N median X p99 Y fps Z"
        string[] words = output.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        int at = Array.IndexOf(words, "median");
        return process.ExitCode == 0 && at >= 0 && at + 1 < words.Length
            && double.TryParse(words[at + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out double median) ? median : null;
    }

    private static void Print(CommandLine launch, int frames, int rounds, Result[] results, string? raw)
    {
        Console.WriteLine($"torvan --bench-window: scene {launch.Scene}, seed {launch.Seed}, {GetScreenWidth()}x{GetScreenHeight()}, {rounds} rounds of {frames} frames per scenario (1/60 s of game time each), {Environment.ProcessorCount} cores");
        Console.WriteLine("high quality (the 3D view at the window's size) unless named low (at half its width and height, stretched over it);");
        Console.WriteLine("times in ms per frame (medians); step: the game's frame; map: the minimap's picture made (mean: the city from above once a scene);");
        Console.WriteLine("prepare: the renderer's own work for the view (collect, cull, sort, batch);");
        Console.WriteLine("scene: GL calls of the 3D view (and its stretch); ui: the UI painted and drawn, what moves on the minimap included;");
        Console.WriteLine("present: the end of the frame, where software GL finishes the picture; meshes, calls: of the last frame; alloc B/f: bytes allocated per frame on all threads");
        Console.WriteLine();
        Console.WriteLine("raw: the plain Raylib-cs program drawing the same frames at the window's full size, with every primitive in view and the minimap's");
        Console.WriteLine("view every other frame (median of its rounds); ratio: frame / raw, and without the game's step");
        Console.WriteLine();
        var rows = new List<string[]> { new[] { "scenario", "frame", "p99", "fps", "step", "map", "prepare", "scene", "ui", "present", "meshes", "calls", "alloc B/f", "raw", "raw fps", "ratio", "draw ratio" } };
        foreach (Result r in results)
        {
            double frame = Percentile(r.Total, 0.5);
            rows.Add(
            [
                r.Scenario.Name,
                F(frame, 2), F(Percentile(r.Total, 0.99), 2), F(1000.0 / frame, 1),
                F(Percentile(r.Step, 0.5), 2), F(Mean(r.Map), 2), F(Percentile(r.Prepare, 0.5), 2), F(Percentile(r.Scene, 0.5), 2),
                F(Percentile(r.Ui, 0.5), 2), F(Percentile(r.Present, 0.5), 2),
                r.Meshes.ToString(CultureInfo.InvariantCulture), r.Calls.ToString(CultureInfo.InvariantCulture),
                (r.AllocatedBytes / Math.Max(1, r.Frames)).ToString(CultureInfo.InvariantCulture),
                .. RawColumns(r, frame),
            ]);
        }
        foreach (string[] row in rows)
            Console.WriteLine(string.Join("  ", row.Select((cell, c) => c == 0 ? cell.PadRight(14) : cell.PadLeft(8))).TrimEnd());
        if (raw is null) Console.WriteLine($"(no raw figures: build the comparison first, 'dotnet build -c Release bench/RawRaylib', so that {RawProgram} exists)");
    }

    private static string[] RawColumns(Result r, double frame)
    {
        if (r.RawMedians.Count == 0) return ["-", "-", "-", "-"];
        double raw = Percentile(r.RawMedians, 0.5);
        double drawing = frame - Percentile(r.Step, 0.5);
        return [F(raw, 2), F(1000.0 / raw, 1), F(frame / raw, 2) + "x", F(drawing / raw, 2) + "x"];
    }

    private static string F(double v, int decimals) => v.ToString("F" + decimals, CultureInfo.InvariantCulture);

    private static double Mean(List<double> values) => values.Count == 0 ? 0 : values.Average();

    private static double Percentile(List<double> values, double share)
    {
        if (values.Count == 0) return 0;
        double[] sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * share))];
    }

    // made before the round, with room for all of its frames: the measured frames allocate nothing of the bench's
    private sealed class FrameTimes(int frames)
    {
        public readonly List<double> Step = new(frames), Map = new(frames), Prepare = new(frames),
            Scene = new(frames), Ui = new(frames), Present = new(frames), Total = new(frames);

        public void Add(long step, long map, long prepare, long scene, long ui, long present, long total)
        {
            Step.Add(Ms(step));
            Map.Add(Ms(map));
            Prepare.Add(Ms(prepare));
            Scene.Add(Ms(scene));
            Ui.Add(Ms(ui));
            Present.Add(Ms(present));
            Total.Add(Ms(total));
        }

        private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
    }

    private sealed class Result(BenchScenario scenario)
    {
        public readonly BenchScenario Scenario = scenario;
        public readonly List<double> Step = new(), Map = new(), Prepare = new(), Scene = new(), Ui = new(), Present = new(), Total = new();
        public int Meshes;
        public int Calls;
        public long AllocatedBytes;
        public long Frames;
        public string? Recording;
        public readonly List<double> RawMedians = new();

        public void Add(FrameTimes t, int meshes, int calls, long allocated, int frames)
        {
            AllocatedBytes += allocated;
            Frames += frames;
            Step.AddRange(t.Step);
            Map.AddRange(t.Map);
            Prepare.AddRange(t.Prepare);
            Scene.AddRange(t.Scene);
            Ui.AddRange(t.Ui);
            Present.AddRange(t.Present);
            Total.AddRange(t.Total);
            Meshes = meshes;
            Calls = calls;
        }
    }
}
