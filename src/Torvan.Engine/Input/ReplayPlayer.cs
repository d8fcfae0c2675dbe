namespace Torvan.Engine;

/// <summary>
/// Stands in for the host while a replay plays: before each frame it loads the scenes the recorded host loaded
/// there and writes the recorded input; the host then steps the runtime with the recorded frame time.
/// </summary>
public sealed class ReplayPlayer
{
    private readonly Runtime _runtime;
    private readonly IReadOnlyList<(string? Load, InputFrame? Frame)> _entries;
    private int _next;

    internal ReplayPlayer(Runtime runtime, IReadOnlyList<(string?, InputFrame?)> entries, int frameCount)
    {
        _runtime = runtime;
        _entries = entries;
        FrameCount = frameCount;
    }

    public int FrameCount { get; }

    /// <summary>Frames handed to the host so far.</summary>
    public int FramesPlayed { get; private set; }

    /// <summary>
    /// Gets the next frame ready: runs the scene loads that came before it and writes its input into the runtime.
    /// False when the replay is over (after the loads that closed it); otherwise the host steps the runtime by
    /// <paramref name="frameTime"/>. A scene that is not there any more throws <see cref="SceneLoadException"/>.
    /// </summary>
    public bool BeginFrame(out float frameTime)
    {
        LoadDueScenes();
        frameTime = 0f;
        if (_next >= _entries.Count) return false;
        InputFrame frame = _entries[_next++].Frame!;
        frame.WriteInto(_runtime);
        frameTime = frame.FrameTime;
        FramesPlayed++;
        return true;
    }

    /// <summary>Runs the scene loads the recorded host made before the next frame (or after the last one).</summary>
    public void LoadDueScenes()
    {
        while (_next < _entries.Count && _entries[_next].Load is { } load)
        {
            _next++;
            _runtime.Scenes.LoadNow(load);
        }
    }

    /// <summary>Plays every remaining frame (or <paramref name="maxFrames"/> of them) by stepping the runtime.</summary>
    public void PlayAll(int maxFrames = int.MaxValue)
    {
        for (int i = 0; i < maxFrames && BeginFrame(out float dt); i++) _runtime.Step(dt);
    }
}
