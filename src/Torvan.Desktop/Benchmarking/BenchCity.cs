using System.Diagnostics;
using Torvan.Engine;
using Torvan.Game;

namespace Torvan.Desktop;

/// <summary>One population of the measured city: the name in the table, free mode or a level, and the factor of the crowds.</summary>
internal sealed record BenchScenario(string Name, bool FreeMode, int Factor);

/// <summary>
/// The play scene as both benches measure it: freshly loaded in a runtime of its own, the hero on its route
/// (<see cref="BenchRoute"/>), the crowds of <see cref="BenchCrowds"/> at the scenario's factor.
/// </summary>
internal sealed class BenchCity : IDisposable
{
    public const int DefaultSeed = 1;

    /// <summary>What the benches measure, each a population of the same city.</summary>
    public static readonly BenchScenario[] Scenarios =
    [
        new("free mode x1", FreeMode: true, Factor: 1),
        new("free mode x5", FreeMode: true, Factor: 5),
    ];

    private BenchCity(Runtime runtime, double loadMs, Transform hero, int[] crowds)
    {
        Runtime = runtime;
        LoadMs = loadMs;
        Hero = hero;
        Crowds = crowds;
    }

    public Runtime Runtime { get; }
    /// <summary>Milliseconds the scene load took.</summary>
    public double LoadMs { get; }
    public Transform Hero { get; }
    /// <summary>Members of each crowd of <see cref="BenchCrowds.All"/>.</summary>
    public int[] Crowds { get; }

    /// <summary>The options both benches run with: the play scene, a fixed seed, a data folder of their own.</summary>
    public static CommandLine Launch(CommandLine options) => options with
    {
        Seed = options.SeedGiven ? options.Seed : DefaultSeed,
        SeedGiven = true,
        Scene = options.Scene ?? SceneNames.GamePlay,
        DataDirectory = options.DataDirectory ?? Path.Combine(Path.GetTempPath(), "torvan-bench"),
    };

    /// <summary>Loads and populates the city; null (with the reason on stderr) when the scene cannot be played.</summary>
    public static BenchCity? Open(CommandLine launch, BenchScenario scenario, IPlatformBackend platform)
    {
        var runtime = new Runtime(GameLaunch.Options(launch, platform, new SilentAudioBackend(), out _) with { LogSinks = [] });
        runtime.Prefs.SetInt(SaveKeys.Introui, 1);
        // as the level select leaves it when the player picks free mode or a level
        runtime.CreateObject("LevelSelect").AddComponent<TorvanLevel>().freemode = scenario.FreeMode;

        long loadStart = Stopwatch.GetTimestamp();
        if (!GameLaunch.LoadFirstScene(runtime, launch))
        {
            runtime.Dispose();
            return null;
        }
        double loadMs = Stopwatch.GetElapsedTime(loadStart).TotalMilliseconds;
        runtime.Step(HeadlessRun.FrameTime);

        Transform? hero = FindHero(runtime);
        if (hero is null)
        {
            Console.Error.WriteLine($"torvan: the bench found no hero standing in scene {launch.Scene}");
            runtime.Dispose();
            return null;
        }
        hero.SceneObject.AddComponent<BenchRoute>();
        int[] crowds = BenchCrowds.Populate(runtime, hero, scenario.Factor);
        return new BenchCity(runtime, loadMs, hero, crowds);
    }

    private static Transform? FindHero(Runtime runtime)
    {
        foreach (CharacterMotor motor in runtime.FindAllActive<CharacterMotor>())
            if (motor.SceneObject.CompareTag("Player")) return motor.Transform;
        return null;
    }

    public void Dispose() => Runtime.Dispose();
}
