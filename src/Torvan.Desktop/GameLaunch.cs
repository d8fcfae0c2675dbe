using Torvan.Engine;
using Torvan.Game;

namespace Torvan.Desktop;

/// <summary>What every way of starting the game shares: the data folder, the log, the first scene.</summary>
internal static class GameLaunch
{
    public static RuntimeOptions Options(CommandLine options, IPlatformBackend platform, IAudioBackend audio, out string dataDir)
    {
        dataDir = options.ResolveDataDirectory();
        FilePrefsStore prefs;
        FileLogSink log;
        try
        {
            Directory.CreateDirectory(dataDir);
            prefs = new FilePrefsStore(dataDir);
            log = new FileLogSink(Path.Combine(dataDir, "torvan.log"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataDirectoryException($"cannot use the data folder {dataDir}: {e.Message}", e);
        }
        return new RuntimeOptions
        {
            Seed = options.Seed,
            DataDirectory = dataDir,
            PrefsStore = prefs,
            Platform = platform,
            AudioBackend = audio,
            LogSinks = [new ConsoleLogSink(), log],
            ComponentAssemblies = GameAssemblies.All,
            DeterministicPhysics = options.Headless || options.SeedGiven,
        };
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
}

/// <summary>The data folder cannot be created or written: the program says so in one line and exits.</summary>
internal sealed class DataDirectoryException(string message, Exception inner) : Exception(message, inner);
