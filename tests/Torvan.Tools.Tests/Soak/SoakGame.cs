using Torvan.Engine;
using Torvan.Tools.Soak;

namespace Torvan.Tools.Tests.Soak;

/// <summary>Blows up in its update once it has been lit for <see cref="Seconds"/> of game time.</summary>
public sealed class Fuse : Behaviour
{
    public float Seconds = 20f;

    private double _litAt = -1;

    public void Light()
    {
        if (_litAt < 0) _litAt = Runtime.Clock.TimeExact;
    }

    protected override void Update()
    {
        if (_litAt >= 0 && Runtime.Clock.TimeExact - _litAt > Seconds) throw new InvalidOperationException("the fuse blew");
    }
}

/// <summary>Its button drops a cover over the whole screen; the cover lifts after <see cref="OpenAfter"/> seconds, or never when that is below 0.</summary>
public sealed class Curtain : Behaviour
{
    public SceneObject? Cover;
    public float OpenAfter = -1f;

    public void Close()
    {
        Cover?.SetActive(true);
        if (OpenAfter >= 0f) Invoke(nameof(Open), OpenAfter);
    }

    private void Open() => Cover?.SetActive(false);
}

/// <summary>
/// A small game of the soak's own tests: scenes with one thing wrong each, a runtime that keeps its saved state
/// in memory, the watch and the soak, and the same again for a recording played back.
/// </summary>
internal sealed class SoakGame : IDisposable
{
    public const string FuseScene = "Fuse";
    public const string CurtainScene = "Curtain";

    private static string Scene(string name, float seconds) => name switch
    {
        FuseScene => $$"""
            objects:
              - name: Fuse
                components:
                  - { type: Fuse, Seconds: {{seconds}} }
              - name: UI
                components:
                  - type: Canvas
                children:
                  - name: Light
                    components:
                      - { type: Button, Size: [300, 120], Target: "Fuse#Fuse", Method: Light }
            """,
        _ => $$"""
            objects:
              - name: Curtain
                components:
                  - { type: Curtain, Cover: UI/Cover, OpenAfter: {{seconds}} }
              - name: UI
                components:
                  - type: Canvas
                children:
                  - name: Close
                    components:
                      - { type: Button, Position: [200, 100], Size: [300, 120], Target: "Curtain#Curtain", Method: Close }
                  - name: Cover
                    active: false
                    components:
                      - { type: Image, Size: [0, 0] }
            """,
    };

    /// <param name="seconds">the fuse's or the curtain's time</param>
    public SoakGame(string folder, string scene, float seconds, int seed = 1, IReadOnlyDictionary<string, int>? saved = null)
    {
        string scenes = Directory.CreateDirectory(Path.Combine(folder, "scenes")).FullName;
        File.WriteAllText(Path.Combine(scenes, scene + SceneManager.FileSuffix), Scene(scene, seconds));
        SceneName = scene;
        Seed = seed;
        Runtime = new Runtime(new RuntimeOptions
        {
            Seed = seed,
            PrefsStore = new MemoryPrefsStore(saved),
            ComponentAssemblies = [typeof(SoakGame).Assembly],
            SceneDirectories = [scenes],
            LogSinks = [Errors],
        });
        Watch = new SoakWatch(Runtime, Errors);
    }

    public Runtime Runtime { get; }
    public SoakErrorLines Errors { get; } = new();
    public SoakWatch Watch { get; }
    public string SceneName { get; }
    public int Seed { get; }

    /// <summary>Loads the scene and soaks it for up to <paramref name="frames"/> frames, recorded into <paramref name="recording"/> if given.</summary>
    public SoakFault? Soak(int frames, string? recording = null)
    {
        InputRecorder? recorder = recording is null ? null : InputRecorder.ToFile(Runtime, recording);
        try
        {
            Runtime.Scenes.LoadNow(SceneName);
            return new Tools.Soak.Soak(Runtime, Seed, Watch).Run(frames, (dt, poll) =>
            {
                poll();
                Runtime.Step(dt);
            });
        }
        finally
        {
            recorder?.Dispose();
        }
    }

    /// <summary>Plays <paramref name="recording"/> into this game, which must have been made with its seed, looking at every frame as the soak did.</summary>
    public SoakFault? Replay(string recording)
    {
        ReplayPlayer player = InputReplay.Load(recording).Play(Runtime);
        while (player.BeginFrame(out float dt))
        {
            Runtime.Step(dt);
            if (Watch.AfterFrame() is { } fault) return fault;
        }
        return null;
    }

    public void Dispose() => Runtime.Dispose();
}
