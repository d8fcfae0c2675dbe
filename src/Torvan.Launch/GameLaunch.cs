using Torvan.Engine;
using Torvan.Game;

namespace Torvan.Launch;

/// <summary>What every way of starting the game shares: the data folder, the log, the first scene, replays and recordings.</summary>
public static class GameLaunch
{
    /// <summary>Seconds of real time per frame of a run without the window: the headless run and the benches.</summary>
    public const float HeadlessFrameTime = 1f / 60f;

    // the cores left for parsing the scene files ahead: one stays with the window or the host's loop, one with the load
    private static int ParseWorkers => Math.Clamp(Environment.ProcessorCount - 2, 1, 3);

    public static RuntimeOptions Options(CommandLine options, IPlatformBackend platform, IAudioBackend audio, out string dataDir, InputReplay? replay = null)
    {
        dataDir = options.ResolveDataDirectory();
        IPrefsStore prefs;
        FileLogSink log;
        try
        {
            HoldDataFolder(dataDir);
            prefs = replay is null ? new FilePrefsStore(dataDir) : ReplayPrefs(replay, options, dataDir);
            log = new FileLogSink(Path.Combine(dataDir, "torvan.log"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LaunchException($"cannot use the data folder {dataDir}: {e.Message}", e);
        }
        // the scene files are parsed on other cores meanwhile: the runtime is made, the ad services start, the window opens
        var sceneFiles = new SceneFileCache();
        _ = sceneFiles.ParseAhead(SceneManager.FoldersOf([]), ParseWorkers);
        return new RuntimeOptions
        {
            Seed = replay?.Seed ?? options.Seed,
            SceneFiles = sceneFiles,
            DataDirectory = dataDir,
            PrefsStore = prefs,
            // a replay plays with the settings it was recorded with, and never writes over the player's own
            SettingsStore = replay is null ? null : new MemorySettingsStore(replay.SettingsText()),
            Platform = platform,
            AudioBackend = audio,
            LogSinks = [new ConsoleLogSink(), log],
            ComponentAssemblies = GameAssemblies.All,
            // a session that is to be played again must come out the same every time
            DeterministicPhysics = options.Headless || options.SeedGiven || options.Record is not null || replay is not null,
        };
    }

    /// <summary>
    /// Makes the data folder this process's for the rest of its life, before anything in it is read or written.
    /// Throws <see cref="LaunchException"/> when another game holds it.
    /// </summary>
    public static void HoldDataFolder(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        if (!DataFolderLock.TryHold(dataDir))
            throw new LaunchException($"the game is already running on the data folder {LaunchChecks.OneLine(dataDir)}; close it first, or give --data-dir another folder");
    }

    // a replay starts from the saved state of its recording, and never writes over a player's own
    private static IPrefsStore ReplayPrefs(InputReplay replay, CommandLine options, string dataDir)
    {
        if (options.DataDirectory is null) return new MemoryPrefsStore(replay.SavedAtStart);
        var store = new FilePrefsStore(dataDir);
        if (DurableFiles.KindOf(store.FilePath) != FileKind.Missing)
            throw new LaunchException($"--replay starts from the saved state of its recording, but {store.FilePath} holds one already: give --data-dir a folder without {FilePrefsStore.FileName}");
        store.Save(replay.SavedAtStart);
        return store;
    }

    /// <summary>Reads the --replay file, if one is given; a file that cannot be played throws <see cref="LaunchException"/>.</summary>
    public static InputReplay? ReadReplay(CommandLine options)
    {
        if (options.Replay is null) return null;
        try { return InputReplay.Load(options.Replay); }
        catch (ReplayFileException e) { throw new LaunchException(LaunchChecks.OneLine(e.Message), e); }
    }

    /// <summary>Loads the first scene; on a bad scene file prints the loader's message and returns false.</summary>
    public static bool LoadFirstScene(Runtime runtime, CommandLine options)
    {
        string scene = options.Scene ?? SceneNames.Splash;
        try
        {
            runtime.Scenes.LoadNow(scene);
            return true;
        }
        catch (SceneLoadException e)
        {
            Console.Error.WriteLine($"torvan: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Starts the session on a runtime that has run nothing yet: the recording first, so it sees the first scene
    /// arrive, then the first scene, or the replay's scenes up to its first frame. Throws <see cref="LaunchException"/>.
    /// </summary>
    public static Session Start(Runtime runtime, CommandLine options, InputReplay? replay)
    {
        InputRecorder? recorder = null;
        if (options.Record is { } record)
        {
            string path = Path.GetFullPath(record);
            try { recorder = InputRecorder.ToFile(runtime, path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new LaunchException($"--record {LaunchChecks.OneLine(record)} cannot be written ({e.Message})", e);
            }
            runtime.Log.Info($"Recording the session into {path}");
        }
        var session = new Session(runtime, recorder, replay?.Play(runtime));
        try
        {
            if (replay is null) runtime.Scenes.LoadNow(options.Scene ?? SceneNames.Splash);
            else if (replay.CutShort) runtime.Log.Info($"The replay was cut short (its session did not end cleanly): it plays its {replay.FrameCount} whole frames.");
            session.LoadDueScenes();
        }
        catch (SceneLoadException e)
        {
            session.Dispose();
            throw new LaunchException(e.Message, e);
        }
        return session;
    }
}

/// <summary>A running session's recording and replay, if it has them.</summary>
public sealed class Session(Runtime runtime, InputRecorder? recorder, ReplayPlayer? player) : IDisposable
{
    public ReplayPlayer? Player { get; } = player;
    public InputRecorder? Recorder { get; } = recorder;

    /// <summary>With a replay: loads the scenes due before its next frame.</summary>
    public void LoadDueScenes() => Player?.LoadDueScenes();

    /// <summary>With a replay: writes its next frame into the runtime; false once it is over. Throws <see cref="LaunchException"/>.</summary>
    public bool NextReplayFrame(out float frameTime)
    {
        try { return Player!.BeginFrame(out frameTime); }
        catch (SceneLoadException e) { throw new LaunchException($"the replay could not go on: {e.Message}", e); }
    }

    /// <summary>One line for the end of the run.</summary>
    public void LogEnd(string host)
    {
        string scene = runtime.Scenes.Current ?? "none";
        if (Player is not null) runtime.Log.Info($"{host} replay ended after {Player.FramesPlayed} of its {Player.FrameCount} frames in scene \"{scene}\".");
        if (Recorder is not null) runtime.Log.Info($"Recorded {Recorder.Frames} frames.");
        // a replay that reproduced its session ends on the same digest
        if (Player is not null || Recorder is not null) runtime.Log.Info($"State digest at the end: {StateSnapshot.Digest(runtime)}");
    }

    public void Dispose() => Recorder?.Dispose();
}
