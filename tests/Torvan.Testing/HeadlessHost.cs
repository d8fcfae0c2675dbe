using System.Reflection;
using Torvan.Engine;

namespace Torvan.Testing;

/// <summary>
/// Runs a <see cref="Runtime"/> without a window at a chosen frame time and plays it as a player would (press,
/// hold, tap, click a button, wait until something happens). Faults of behaviours surface as exceptions unless
/// told otherwise.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrameTime = 1f / 60f;

    public HeadlessHost(
        IEnumerable<Assembly>? componentAssemblies = null,
        string? dataDirectory = null,
        int seed = 1,
        bool rethrow = true,
        IReadOnlyList<string>? sceneDirectories = null,
        bool echoLog = false,
        IAudioBackend? audio = null,
        ISettingsStore? settings = null,
        SceneFileCache? sceneFiles = null)
    {
        Log = new MemoryLogSink();
        var sinks = new List<ILogSink> { Log };
        if (echoLog) sinks.Add(new ConsoleLogSink());
        if (dataDirectory is not null) sinks.Add(new FileLogSink(Path.Combine(dataDirectory, "torvan.log")));
        Platform = new RecordingPlatform();
        Runtime = new Runtime(new RuntimeOptions
        {
            Seed = seed,
            DataDirectory = dataDirectory,
            PrefsStore = dataDirectory is null ? new MemoryPrefsStore() : new FilePrefsStore(dataDirectory),
            SettingsStore = settings,
            Platform = Platform,
            AudioBackend = audio ?? new SilentAudioBackend(),
            LogSinks = sinks,
            ComponentAssemblies = componentAssemblies?.ToList() ?? [],
            SceneDirectories = sceneDirectories ?? [],
            SceneFiles = sceneFiles,
            RethrowExceptions = rethrow,
        });
    }

    public Runtime Runtime { get; }
    public MemoryLogSink Log { get; }
    public RecordingPlatform Platform { get; }
    public float FrameTime { get; set; } = DefaultFrameTime;

    public void LoadScene(string name) => Runtime.Scenes.LoadNow(name);

    public void LoadYaml(string yaml, string name = "Test") => Runtime.Scenes.LoadText(yaml, name);

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="frameTime"/> seconds (default <see cref="FrameTime"/>).</summary>
    public void StepFrames(int frames, float? frameTime = null)
    {
        float dt = frameTime ?? FrameTime;
        for (int i = 0; i < frames; i++) Runtime.Step(dt);
    }

    /// <summary>Steps one frame of <paramref name="frameTime"/> seconds (default <see cref="FrameTime"/>).</summary>
    public void Step(float? frameTime = null) => StepFrames(1, frameTime);

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void AdvanceSeconds(float seconds, float? frameTime = null)
    {
        float dt = frameTime ?? FrameTime;
        int frames = (int)Math.Ceiling(seconds / dt - 1e-4);
        StepFrames(frames, dt);
    }

    /// <summary>Presses a control as a player would: down for one frame, then up.</summary>
    public void Press(string control)
    {
        Runtime.Input.SetHeld(control, true);
        try { Step(); }
        finally { Runtime.Input.SetHeld(control, false); }
    }

    /// <summary>Holds a control for <paramref name="seconds"/> of frames, then lets go.</summary>
    public void Hold(string control, float seconds)
    {
        Runtime.Input.SetHeld(control, true);
        try { AdvanceSeconds(seconds); }
        finally { Runtime.Input.SetHeld(control, false); }
    }

    /// <summary>Presses a key as a player would, through the action map: down for one frame, then up.</summary>
    public void PressKey(Key key)
    {
        Runtime.Input.SetKeyHeld(key, true);
        try { Step(); }
        finally { Runtime.Input.SetKeyHeld(key, false); }
    }

    /// <summary>Holds a key for <paramref name="seconds"/> of frames, then lets go.</summary>
    public void HoldKey(Key key, float seconds)
    {
        Runtime.Input.SetKeyHeld(key, true);
        try { AdvanceSeconds(seconds); }
        finally { Runtime.Input.SetKeyHeld(key, false); }
    }

    /// <summary>Presses a pad button as a player would, through the action map: down for one frame, then up.</summary>
    public void PressPad(PadButton button)
    {
        Runtime.Input.SetPadHeld(button, true);
        try { Step(); }
        finally { Runtime.Input.SetPadHeld(button, false); }
    }

    /// <summary>Holds a pad button for <paramref name="seconds"/> of frames, then lets go.</summary>
    public void HoldPad(PadButton button, float seconds)
    {
        Runtime.Input.SetPadHeld(button, true);
        try { AdvanceSeconds(seconds); }
        finally { Runtime.Input.SetPadHeld(button, false); }
    }

    /// <summary>
    /// Clicks the button at <paramref name="path"/> as a player would: one tap of the pointer on its centre, one
    /// frame. Returns whether the tap reached that button (false when it is hidden, not interactable or covered).
    /// </summary>
    public bool ClickButton(string path)
    {
        SceneObject obj = FindIncludingInactive(path)
            ?? throw new InvalidOperationException($"There is no object '{path}' to click.");
        Button button = obj.GetComponent<Button>()
            ?? throw new InvalidOperationException($"The object '{path}' has no button to click.");
        int before = button.ClickCount;
        Tap(UiLayout.ScreenRect(button, Runtime.Input.ScreenSize).Center);
        return button.ClickCount > before;
    }

    /// <summary>One tap of the pointer on the centre of the UI element at <paramref name="path"/> (an on-screen control, say).</summary>
    public void TapElement(string path)
    {
        SceneObject obj = FindIncludingInactive(path)
            ?? throw new InvalidOperationException($"There is no object '{path}' to tap.");
        UiElement element = obj.GetComponent<UiElement>()
            ?? throw new InvalidOperationException($"The object '{path}' has no UI element to tap.");
        Tap(UiLayout.ScreenRect(element, Runtime.Input.ScreenSize).Center);
    }

    /// <summary>One tap of the pointer at <paramref name="point"/> (window pixels): down and up within one frame.</summary>
    public void Tap(System.Numerics.Vector2 point)
    {
        Runtime.Input.TapPointer(point);
        Step();
    }

    private SceneObject? FindIncludingInactive(string path)
    {
        string[] parts = path.Trim('/').Split('/');
        foreach (SceneObject root in Runtime.Roots)
        {
            if (root.Name != parts[0]) continue;
            Transform? t = parts.Length == 1 ? root.Transform : root.Transform.Find(string.Join('/', parts[1..]));
            if (t is not null) return t.SceneObject;
        }
        return null;
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; fails naming <paramref name="what"/> after the timeout.</summary>
    public void WaitUntil(string what, Func<bool> condition, float timeoutSeconds = 10f)
    {
        double start = Runtime.Clock.UnscaledTime;
        while (!condition())
        {
            if (Runtime.Clock.UnscaledTime - start > timeoutSeconds)
                throw new TimeoutException($"Waited {timeoutSeconds} s for {what}, but it did not happen.");
            Step();
        }
    }

    public void ExpectScene(string name)
    {
        if (Runtime.Scenes.Current != name)
            throw new InvalidOperationException($"Expected scene \"{name}\" but \"{Runtime.Scenes.Current}\" is loaded.");
    }

    public void Dispose() => Runtime.Dispose();
}
