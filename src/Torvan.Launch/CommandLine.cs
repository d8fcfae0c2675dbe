/*
 * Turns the argument list into one immutable set of options, or into a single line saying why it
 * cannot. Parse walks the arguments once, copying the record with each option it recognises, and
 * stops at the first unknown or malformed one; only then does Clash judge the whole combination,
 * so the order of options on the command line does not matter. Nothing here touches the disk:
 * paths are kept as typed, and scene names are not looked up. ResolveDataDirectory is called
 * afterwards, when the launch needs the actual folder.
 */
using System.Globalization;

namespace Torvan.Launch;

/// <summary>The desktop program's options.</summary>
public sealed record CommandLine
{
    /// <summary>
    /// Null means the option was not given, which matters beyond the default path: a replay then
    /// keeps its saved state in memory, while a named folder gets a real file store.
    /// </summary>
    public string? DataDirectory { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public string? Scene { get; init; }
    /// <summary>
    /// Taken from the clock once, when Parse creates its first instance; the later "with" copies
    /// carry the value along rather than drawing a new one.
    /// </summary>
    public int Seed { get; init; } = Environment.TickCount;
    /// <summary>
    /// Tells a typed seed from the clock's, which the number alone cannot do. Clash needs it to
    /// refuse --seed beside --replay, and GameLaunch turns on deterministic physics when it is set.
    /// </summary>
    public bool SeedGiven { get; init; }
    public bool Bench { get; init; }
    public string? Record { get; init; }
    public string? Replay { get; init; }
    public bool RigCars { get; init; }
    public bool BenchWindow { get; init; }
    /// <summary>--bench-scale: the bench at growing populations and city sizes (implies <see cref="Bench"/>).</summary>
    public bool BenchScale { get; init; }
    /// <summary>--rounds N: measured rounds of a bench per scenario, instead of its own number.</summary>
    public int? Rounds { get; init; }
    /// <summary>--keep: the window bench leaves its draw recordings behind instead of removing them.</summary>
    public bool Keep { get; init; }
    public int? Soak { get; init; }
    /// <summary>--write-icon PATH: packaging writes the game's icon as a PNG there.</summary>
    public string? WriteIcon { get; init; }
    public bool Version { get; init; }
    public bool Help { get; init; }

    public static string Usage => $"torvan {GameVersion.Text}\n{Options}";

    /// <summary>
    /// Kept in step with the switch in Parse by hand: an option added there does not show up here
    /// by itself.
    /// </summary>
    private const string Options = """
        Usage: torvan [options]
          --data-dir DIR      saved state and log (default $XDG_DATA_HOME/torvan, else ~/.local/share/torvan)
          --headless          no window: the same game stepped at a fixed frame time
          --frames N          stop after N frames
          --screenshot PATH   write a PNG of the last frame (windowed only)
          --scene NAME        start in the named scene instead of the splash
          --seed N            seed of the random draws
          --record FILE       write every frame's input and the seed to FILE, to be replayed
          --replay FILE       play a recorded session back frame for frame (headless or in the window)
          --bench             print frame-time and allocation figures of the play scene, headless
          --rig-cars          authoring: rig the traffic car models and write the rigged car prefabs
          --bench-window      print frame-time figures of the play scene drawn in the window
          --bench-scale       the bench at 1, 2, 5 and 10 times the population and in a 12 x 12 city
          --rounds N          measured rounds per scenario of a bench (--bench: 2 or more, every other one profiled)
          --keep              --bench-window keeps its draw recordings (it prints their folder)
          --soak N            play N frames of random input from a fresh install, headless; fail on a fault
          --write-icon PATH   packaging: write the game's icon as a PNG of 256 x 256 pixels
          --version           print the version of this build
          --help              show this text
        """;

    /// <summary>Parses the arguments; null with <paramref name="error"/> (one line) set when they are unknown, malformed or clash.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var result = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Takes the argument after the current option and moves the loop's index past it, so
            // it must be called at most once per option. It returns null, consuming nothing, at
            // the end of the list or when the next argument starts with "--": "--record
            // --headless" is reported as a missing path. A single dash passes, which lets "--seed
            // -5" through.
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (arg)
            {
                case "--headless": result = result with { Headless = true }; break;
                case "--bench": result = result with { Bench = true }; break;
                case "--rig-cars": result = result with { RigCars = true }; break;
                case "--bench-window": result = result with { BenchWindow = true }; break;
                // Sets Bench too, so every rule in Clash about --bench covers this option without
                // naming it.
                case "--bench-scale": result = result with { Bench = true, BenchScale = true }; break;
                case "--keep": result = result with { Keep = true }; break;
                case "--help" or "-h": result = result with { Help = true }; break;
                case "--version": result = result with { Version = true }; break;
                case "--write-icon":
                    // The length pattern rejects a missing value and an empty argument alike, here
                    // and in the other text options.
                    if (Value() is not { Length: > 0 } icon) { error = "--write-icon needs a file path"; return null; }
                    result = result with { WriteIcon = icon };
                    break;
                case "--data-dir":
                    if (Value() is not { Length: > 0 } dir) { error = "--data-dir needs a folder"; return null; }
                    result = result with { DataDirectory = dir };
                    break;
                case "--screenshot":
                    if (Value() is not { Length: > 0 } shot) { error = "--screenshot needs a file path"; return null; }
                    result = result with { Screenshot = shot };
                    break;
                case "--scene":
                    if (Value() is not { Length: > 0 } scene) { error = "--scene needs a scene name"; return null; }
                    result = result with { Scene = scene };
                    break;
                case "--record":
                    if (Value() is not { Length: > 0 } record) { error = "--record needs a file path"; return null; }
                    result = result with { Record = record };
                    break;
                case "--replay":
                    if (Value() is not { Length: > 0 } replay) { error = "--replay needs a replay file"; return null; }
                    result = result with { Replay = replay };
                    break;
                case "--frames":
                    // NumberStyles.None admits digits only, so "+5", "-5", " 5" and "1,000" fail,
                    // as does 2147483648, which overflows an int. A missing value arrives as null
                    // and fails the same way. Zero parses and is caught by the second test.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames <= 0)
                    { error = "--frames needs a whole number above 0"; return null; }
                    result = result with { Frames = frames };
                    break;
                case "--rounds":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int rounds) || rounds <= 0)
                    { error = "--rounds needs a whole number above 0"; return null; }
                    result = result with { Rounds = rounds };
                    break;
                case "--soak":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int soak) || soak <= 0)
                    { error = "--soak needs a whole number of frames above 0"; return null; }
                    result = result with { Soak = soak };
                    break;
                case "--seed":
                    // A sign is allowed here and zero is valid, since any int can be a seed.
                    if (!int.TryParse(Value(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                    { error = "--seed needs a whole number"; return null; }
                    result = result with { Seed = seed, SeedGiven = true };
                    break;
                default:
                    error = $"unknown option '{arg}'";
                    return null;
            }
        }
        // Runs after the loop because a clash may involve an option that comes later. When an
        // option is repeated, only its last value is left to be judged.
        error = Clash(result);
        return error is null ? result : null;
    }

    // options that cannot be honoured together: said at once rather than one of them silently ignored
    private static string? Clash(CommandLine o)
    {
        // The first rule that matches supplies the message. The soak rules stand first, so "--soak
        // 100 --screenshot a.png --headless" is answered about --soak, not --headless.
        if (o.Soak is not null)
        {
            if (o.Screenshot is not null) return "--soak runs headless; it cannot be combined with --screenshot";
            if (o.Bench || o.BenchWindow || o.RigCars) return "--soak runs its own session; it cannot be combined with --bench, --bench-window or --rig-cars";
            if (o.Record is not null || o.Replay is not null) return "--soak records its own session; it cannot be combined with --record or --replay";
            if (o.Frames is not null) return "--soak N plays N frames; it cannot be combined with --frames";
        }
        if (o.Screenshot is not null && o.Headless) return "--screenshot needs the window; it cannot be combined with --headless";
        if (o.Screenshot is not null && o.Bench) return "--screenshot needs the window; it cannot be combined with --bench";
        if (o.Bench && (o.Record is not null || o.Replay is not null)) return "--bench runs its own session; it cannot be combined with --record or --replay";
        // --bench-scale passes this test through the Bench flag it sets.
        if (o.Rounds is not null && !o.Bench && !o.BenchWindow) return "--rounds is a bench's; it needs --bench, --bench-scale or --bench-window";
        if (o.Keep && !o.BenchWindow) return "--keep keeps the window bench's recordings; it needs --bench-window";
        // With no --rounds the comparison with null is false, so the bench keeps its own number.
        // Parse has already refused values below 1, which leaves 1 as the only count stopped here;
        // --bench-window alone accepts it.
        if (o.Rounds < 2 && o.Bench) return "--bench profiles every other round; it needs --rounds 2 or more";
        if (o.Record is not null && o.Replay is not null) return "--record and --replay cannot be combined";
        if (o.Replay is not null && o.Scene is not null) return "--replay starts in the scene of its recording; it cannot be combined with --scene";
        if (o.Replay is not null && o.SeedGiven) return "--replay uses the seed of its recording; it cannot be combined with --seed";
        return null;
    }

    /// <summary>
    /// Picks the folder in order: the option, then XDG_DATA_HOME, then the user's profile. It only
    /// computes the path; GameLaunch.HoldDataFolder creates the folder.
    /// </summary>
    public string ResolveDataDirectory()
    {
        // A given folder is used as it is, without "torvan" appended, and a relative one is
        // resolved against the current directory at the time of the call.
        if (DataDirectory is not null) return Path.GetFullPath(DataDirectory);
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A variable that is set but empty counts as unset. With XDG_DATA_HOME=/data the result is
        // /data/torvan.
        string root = !string.IsNullOrEmpty(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "torvan");
    }
}
