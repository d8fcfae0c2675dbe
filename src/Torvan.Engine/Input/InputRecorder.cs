using System.Globalization;
using System.Text;

namespace Torvan.Engine;

/// <summary>
/// Writes a session as a replay file: the seed, the saved state and the settings it started from, each scene the host loaded,
/// and every frame's input just before the frame runs. Every line reaches the file as it is written, so a
/// session that crashed can still be played back up to its last frame.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    private readonly Runtime _runtime;
    private readonly TextWriter _writer;
    private bool _failed;
    private bool _ended;

    /// <summary>
    /// Starts recording <paramref name="runtime"/> into <paramref name="writer"/>. The runtime must be as its host
    /// made it: no frame run and no scene loaded yet, so that a replay can start from the very same state.
    /// </summary>
    public InputRecorder(Runtime runtime, TextWriter writer)
    {
        if (runtime.Recorder is not null) throw new InvalidOperationException("This runtime is already being recorded.");
        if (runtime.Clock.FrameCount > 0 || runtime.Scenes.Current is not null)
            throw new InvalidOperationException("A recording starts before the first scene and the first frame.");
        _runtime = runtime;
        _writer = writer;
        var header = new StringBuilder();
        header.Append(ReplayFormat.Magic).Append(' ').Append(ReplayFormat.Version).Append('\n');
        header.Append("seed ").Append(runtime.Options.Seed.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var (key, value) in runtime.Prefs.All.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            header.Append("saved ").Append(ReplayFormat.Escape(key)).Append(' ').Append(value.ToString(CultureInfo.InvariantCulture)).Append('\n');
        // the settings that shape the play (the UI's scale decides where a click lands); the bindings need no line,
        // since the frames keep the controls the keys pressed
        foreach (var (name, json) in runtime.Settings.Scalars())
            header.Append("setting ").Append(ReplayFormat.Escape(name)).Append(' ').Append(ReplayFormat.Escape(json)).Append('\n');
        Write(header.ToString());
        runtime.Recorder = this;
    }

    /// <summary>Records into a new file at <paramref name="path"/>, replacing any file there.</summary>
    public static InputRecorder ToFile(Runtime runtime, string path)
    {
        var writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false));
        try { return new InputRecorder(runtime, writer); }
        catch { writer.Dispose(); throw; }
    }

    /// <summary>Frames written so far.</summary>
    public int Frames { get; private set; }

    /// <summary>Called by the runtime at the top of every frame, before the input turns into this frame's edges.</summary>
    internal void OnFrame(float frameTime)
    {
        if (_failed) return;
        Write(ReplayFormat.FrameLine(InputFrame.Capture(_runtime, frameTime)) + "\n");
        Frames++;
    }

    /// <summary>Called when the host loads a scene itself (the first scene, a test's jump): a replay does the same there.</summary>
    internal void OnHostLoad(string scene) => Write($"load {ReplayFormat.Escape(scene)}\n");

    private void Write(string text)
    {
        if (_failed) return;
        try
        {
            _writer.Write(text);
            _writer.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a full disk ends the recording, not the game
            _failed = true;
            _runtime.Log.Error($"The recording stopped after {Frames} frames: {e.Message}");
        }
    }

    /// <summary>Closes the recording with its frame count.</summary>
    public void Dispose()
    {
        if (_ended) return;
        _ended = true;
        Write($"end {Frames.ToString(CultureInfo.InvariantCulture)}\n");
        if (_runtime.Recorder == this) _runtime.Recorder = null;
        try { _writer.Dispose(); }
        catch (IOException) { }
    }
}
