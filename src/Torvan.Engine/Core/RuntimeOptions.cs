using System.Reflection;

namespace Torvan.Engine;

/// <summary>What a host plugs into a new <see cref="Runtime"/>: backends, data folder, seed, where scenes live.</summary>
public sealed record RuntimeOptions
{
    /// <summary>Seed of the runtime's random source; the same seed replays the same draws.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Folder for saved state and the log; null keeps everything in memory.</summary>
    public string? DataDirectory { get; init; }

    public IPrefsStore? PrefsStore { get; init; }

    /// <summary>Where the player's settings and bindings live; null: settings.json in <see cref="DataDirectory"/>, else memory.</summary>
    public ISettingsStore? SettingsStore { get; init; }
    public IPlatformBackend? Platform { get; init; }
    public IAudioBackend? AudioBackend { get; init; }
    public IReadOnlyList<ILogSink> LogSinks { get; init; } = [];

    /// <summary>Assemblies whose component types scene files may name (the engine's own are always included).</summary>
    public IReadOnlyList<Assembly> ComponentAssemblies { get; init; } = [];

    /// <summary>Folders searched for "NAME.scene.yaml", in order.</summary>
    public IReadOnlyList<string> SceneDirectories { get; init; } = [];

    /// <summary>Parsed scene and prefab files to load from, perhaps being parsed ahead already; null gives the runtime a cache of its own.</summary>
    public SceneFileCache? SceneFiles { get; init; }

    /// <summary>Rethrow faults of behaviours out of <see cref="Runtime.Step"/> instead of logging them (tests).</summary>
    public bool RethrowExceptions { get; init; }

    /// <summary>Headless runs solve physics deterministically so the same seed gives the same run.</summary>
    public bool DeterministicPhysics { get; init; } = true;
}
