using System.Diagnostics;
using System.Numerics;
using Torvan.Engine;
using Torvan.Game;
using Torvan.Launch;

namespace Torvan.Tools.Benchmarking;

/// <summary>
/// One population of the measured city: the name in the table, free mode or the first level, the factor of the
/// crowds, the city's blocks along each side (0: the scene's own), and the hero's route: run to the first point,
/// then walk round the others; in the window, the graphics quality it is drawn at (2, high, the game's own start).
/// </summary>
internal sealed record BenchScenario(string Name, bool FreeMode, int Factor, Vector3[] Route, int CityBlocks = 0, int Quality = 2);

/// <summary>
/// The play scene as the benches measure it: freshly loaded in a runtime of its own with the scenario's population
/// (<see cref="BenchCrowds"/>), played by <see cref="BenchHero"/> until the hero is on its loop among the enemies.
/// </summary>
internal sealed class BenchCity : IDisposable
{
    public const int DefaultSeed = 1;
    private const float LeadInLimit = 90f;       // s of game time to reach the loop (a level's opening takes 15)

    // free mode: into the enemy pack at the central junction, then round the block to its north-east
    private static readonly Vector3[] FreeRoute = [new(0f, 0f, 0f), new(0f, 0f, 0f), new(54f, 0f, 0f), new(54f, 0f, 54f), new(0f, 0f, 54f)];
    // the first level: through its first checkpoint (which lets its first group out), then round the block beside the
    // group, clear of the agent's marker further on
    private static readonly Vector3[] LevelRoute = [new(0f, 0f, -120f), new(0f, 0f, -108f), new(54f, 0f, -108f), new(54f, 0f, -162f), new(0f, 0f, -162f)];

    /// <summary>What both benches measure.</summary>
    public static readonly BenchScenario[] Scenarios =
    [
        new("free mode x1", FreeMode: true, Factor: 1, FreeRoute),
        new("free mode x5", FreeMode: true, Factor: 5, FreeRoute),
        new("level 1 x1", FreeMode: false, Factor: 1, LevelRoute),
        new("level 1 x5", FreeMode: false, Factor: 5, LevelRoute),
    ];

    /// <summary>How the cost grows: free mode at more and more people and cars, and a city four times as large.</summary>
    public static readonly BenchScenario[] ScaleScenarios =
    [
        new("6x6 x1", FreeMode: true, Factor: 1, FreeRoute),
        new("6x6 x2", FreeMode: true, Factor: 2, FreeRoute),
        new("6x6 x5", FreeMode: true, Factor: 5, FreeRoute),
        new("6x6 x10", FreeMode: true, Factor: 10, FreeRoute),
        new("12x12 x1", FreeMode: true, Factor: 1, FreeRoute, CityBlocks: 12),
        new("12x12 x4", FreeMode: true, Factor: 4, FreeRoute, CityBlocks: 12),
    ];

    private readonly BenchHero _hero;

    private BenchCity(Runtime runtime, double loadMs, BenchHero hero)
    {
        Runtime = runtime;
        LoadMs = loadMs;
        _hero = hero;
    }

    public Runtime Runtime { get; }
    /// <summary>Milliseconds the scene load took.</summary>
    public double LoadMs { get; }
    /// <summary>Members of each crowd of <see cref="BenchCrowds.All"/> as the measuring starts.</summary>
    public int[] Crowds { get; private set; } = [];

    /// <summary>The options both benches run with: the play scene, a fixed seed, a data folder of their own.</summary>
    public static CommandLine Launch(CommandLine options) => options with
    {
        Seed = options.SeedGiven ? options.Seed : DefaultSeed,
        SeedGiven = true,
        Scene = options.Scene ?? SceneNames.GamePlay,
        DataDirectory = options.DataDirectory ?? Path.Combine(Path.GetTempPath(), "torvan-bench"),
    };

    /// <summary>
    /// Loads and populates the city and plays it until the hero walks its loop; null (with the reason on stderr) when
    /// the scene cannot be played so. <paramref name="frame"/> runs one frame (the window draws it too).
    /// </summary>
    public static BenchCity? Open(CommandLine launch, BenchScenario scenario, IPlatformBackend platform, Action<Runtime>? frame = null)
    {
        var runtime = new Runtime(GameLaunch.Options(launch, platform, new SilentAudioBackend(), out _) with { LogSinks = [], SettingsStore = new MemorySettingsStore() });
        runtime.Prefs.SetInt(SaveKeys.Introui, 1);
        runtime.Prefs.SetInt(SaveKeys.HeroLevel, 0);
        // as the level select leaves it when the player picks free mode or a level
        runtime.CreateObject("LevelSelect").AddComponent<TorvanLevel>().freemode = scenario.FreeMode;
        runtime.Scenes.Built += scene => Shape(scene, scenario);

        long loadStart = Stopwatch.GetTimestamp();
        if (!GameLaunch.LoadFirstScene(runtime, launch))
        {
            runtime.Dispose();
            return null;
        }
        double loadMs = Stopwatch.GetElapsedTime(loadStart).TotalMilliseconds;

        var hero = new BenchHero(runtime, scenario.Route);
        var city = new BenchCity(runtime, loadMs, hero);
        frame ??= static r => r.Step(GameLaunch.HeadlessFrameTime);
        for (float t = 0f; !hero.OnLoop; t += GameLaunch.HeadlessFrameTime)
        {
            if (t > LeadInLimit)
            {
                Console.Error.WriteLine($"torvan: the bench's hero did not reach {scenario.Route[0]} in scene {launch.Scene} within {LeadInLimit:0} s (it stands at {hero.Body?.Position})");
                city.Dispose();
                return null;
            }
            city.Drive();
            frame(runtime);
        }
        city.Crowds = BenchCrowds.Count(runtime);
        return city;
    }

    // the scenario's population and city size, put into the play scene before it wakes
    private static void Shape(SceneDefinition scene, BenchScenario scenario)
    {
        if (scene.Name != SceneNames.GamePlay) return;
        BenchCrowds.Multiply(scene, scenario.Factor);
        if (scenario.CityBlocks > 0) Resize(scene, scenario.CityBlocks);
    }

    // a city of blocks × blocks, its walkable area grown with it (the loops and lanes follow the city by themselves)
    private static void Resize(SceneDefinition scene, int blocks)
    {
        foreach (SceneObject o in scene.Roots.SelectMany(static r => r.SelfAndDescendants()))
        {
            if (o.GetComponent<CityGenerator>() is not { } city) continue;
            city.BlocksX = city.BlocksZ = blocks;
            if (o.GetComponent<NavMeshSurface>() is { } surface) surface.Size = new Vector3(city.SizeX, 0f, city.SizeZ);
        }
    }

    /// <summary>Before each frame: the player's hand on the stick.</summary>
    public void Drive() => _hero.Drive();

    public void Dispose() => Runtime.Dispose();
}
