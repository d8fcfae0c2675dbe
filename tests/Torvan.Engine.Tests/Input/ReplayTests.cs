/*
 * Records a session of input as text, reads it back, plays it into a fresh runtime and compares
 * what the game saw in both runs. InputWatcher writes one journal line per frame, and the journals
 * must match line for line. Record wraps PlayASession in an InputRecorder and returns the text
 * with its journal; NewHost sets up the recording and the replaying side alike. Further tests
 * cover refused runs, recordings cut short, and the escaping of text and numbers.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Torvan.Engine.Tests;

/// <summary>Writes what the game sees of its input each frame into the runtime's journal.</summary>
public sealed class InputWatcher : Behaviour
{
    /// <summary>
    /// The last name holds spaces, a comma and a percent sign, which could be mistaken for the
    /// format's own marks if they were written unescaped.
    /// </summary>
    public static readonly string[] WatchedControls = ["Jump", "Run", "Fire", "odd name, 100%"];

    protected internal override void Update()
    {
        InputState input = Runtime.Input;
        var line = new StringBuilder();
        // The R format writes numbers so that they read back exactly, so even a tiny drift in time
        // shows as a different line. The invariant culture keeps decimal commas out.
        line.Append(CultureInfo.InvariantCulture, $"{Runtime.Scenes.Current} #{Runtime.Clock.FrameCount} dt={Runtime.Clock.UnscaledDeltaTime:R} t={Runtime.Clock.TimeExact:R}");
        foreach (string c in WatchedControls)
            line.Append(CultureInfo.InvariantCulture, $" {c}:{(input.WasPressed(c) ? "p" : "")}{(input.IsHeld(c) ? "h" : "")}{(input.WasReleased(c) ? "r" : "")}");
        line.Append(CultureInfo.InvariantCulture, $" ptr={input.PointerPosition} {input.PointerPressed}/{input.PointerHeld}/{input.PointerReleased}");
        line.Append(CultureInfo.InvariantCulture, $" move={input.Move} look={input.Look} screen={input.ScreenSize} text=[{input.TypedText}]");
        // Drawing a number in each frame puts the random generator into the comparison too:
        // another seed, or one draw more or less, changes the lines from there on.
        line.Append(CultureInfo.InvariantCulture, $" paused={Runtime.Platform.IsPaused} draw={Runtime.Random.NextUInt()}");
        Journal.Write(this, line.ToString());
    }
}

public class ReplayTests
{
    /// <summary>
    /// Registered as a factory, so each load builds a new watcher and no object is shared between
    /// scenes or hosts.
    /// </summary>
    private static SceneDefinition WatchScene(string name)
    {
        var watcher = new SceneObject("Watcher");
        watcher.AddComponent<InputWatcher>();
        return new SceneDefinition(name, [watcher], []);
    }

    private static HeadlessHost NewHost(int seed)
    {
        HeadlessHost host = new(componentAssemblies: [typeof(Probe).Assembly], seed: seed);
        host.Runtime.Scenes.Register("Watch", () => WatchScene("Watch"));
        host.Runtime.Scenes.Register("Other", () => WatchScene("Other"));
        return host;
    }

    /// <summary>Every kind of input a host hands over, at uneven frame times, across a pause and a scene the host loads.</summary>
    private static void PlayASession(HeadlessHost host)
    {
        InputState input = host.Runtime.Input;
        // Press and Hold step frames themselves, so these are already recorded before the first
        // Step below.
        host.Press("Jump");
        host.Hold("Run", 0.25f);
        input.SetHeld("Fire", true);
        input.Tap("Jump");
        host.Step(1f / 144f);
        input.SetHeld("Fire", false);
        input.SetHeld("odd name, 100%", true);
        host.Tap(new Vector2(100.25f, 200.5f));
        input.PointerPosition = new Vector2(640f, 360f);
        input.PointerHeld = true;
        host.Step(0.031f);
        input.PointerPosition = new Vector2(700.125f, 300f);
        input.Move = new Vector2(0.70710677f, -0.70710677f);
        input.Look = new Vector2(123.456f, -1e-7f);
        host.Step(1f / 30f);
        input.PointerHeld = false;
        input.ScreenSize = new Vector2(1920f, 1080f);
        // The space, the percent sign and the line break would each disturb a format of lines and
        // spaced fields, and the other characters take more than one byte in UTF-8.
        input.TypedText = "é - 100% 🙂\n";
        host.Step();
        host.Runtime.Platform.NotifyPaused(true);
        host.StepFrames(3, 0.5f);
        host.Runtime.Platform.NotifyPaused(false);
        host.LoadScene("Other");
        input.Move = Vector2.Zero;
        host.AdvanceSeconds(0.5f);
        // A frame of zero length has to be recorded and played back like the others.
        host.Step(0f);
    }

    /// <summary>
    /// The before action runs ahead of the recorder, so values it saves belong to the state at the
    /// start. The recorder is disposed before the text is taken, so that the recording is finished,
    /// and the journal is copied while its host is still alive.
    /// </summary>
    private static string Record(int seed, out List<string> journal, Action<HeadlessHost>? before = null)
    {
        using HeadlessHost host = NewHost(seed);
        before?.Invoke(host);
        var file = new StringWriter();
        using (var recorder = new InputRecorder(host.Runtime, file))
        {
            host.LoadScene("Watch");
            PlayASession(host);
        }
        journal = Journal.For(host.Runtime).ToList();
        return file.ToString();
    }

    private static InputReplay Read(string text) => InputReplay.Parse(Encoding.UTF8.GetBytes(text), "session.replay");

    [Fact]
    public void RecordedSession_PlaysBackFrameForFrame_IntoAFreshRuntime()
    {
        string text = Record(seed: 77, out List<string> recorded, host => host.Runtime.Prefs.SetInt("HeroLevel", 3));
        InputReplay replay = Read(text);
        Assert.Equal(77, replay.Seed);
        Assert.Equal(new Dictionary<string, int> { ["HeroLevel"] = 3 }, replay.SavedAtStart);
        Assert.Equal("Watch", replay.FirstScene);
        Assert.False(replay.CutShort);

        using HeadlessHost again = NewHost(replay.Seed);
        again.Runtime.Prefs.SetInt("HeroLevel", 3);
        ReplayPlayer player = replay.Play(again.Runtime);
        player.PlayAll();

        List<string> replayed = Journal.For(again.Runtime);
        Assert.Equal(replay.FrameCount, player.FramesPlayed);
        // Comparing the counts first keeps the index below inside both lists and catches a replay
        // with missing or extra lines.
        Assert.Equal(recorded.Count, replayed.Count);
        for (int i = 0; i < recorded.Count; i++) Assert.Equal(recorded[i], replayed[i]);
        // the session did reach every kind of input
        Assert.Contains(recorded, l => l.Contains("odd name, 100%:ph"));
        Assert.Contains(recorded, l => l.Contains("text=[é - 100% 🙂\n]"));
        Assert.Contains(recorded, l => l.Contains("paused=True"));
        Assert.Contains(recorded, l => l.StartsWith("Watcher.Other"));
    }

    [Fact]
    public void Replay_OfARunWithAnotherSeedOrSavedState_IsRefused()
    {
        InputReplay replay = Read(Record(seed: 5, out _));
        using HeadlessHost otherSeed = NewHost(6);
        Assert.Throws<InvalidOperationException>(() => replay.Play(otherSeed.Runtime));
        using HeadlessHost otherSave = NewHost(5);
        // The seed matches this time; one saved value that the recording did not have is enough
        // for a refusal.
        otherSave.Runtime.Prefs.SetInt("introui", 1);
        Assert.Throws<InvalidOperationException>(() => replay.Play(otherSave.Runtime));
    }

    /// <summary>
    /// A single frame stepped beforehand makes the recorder's constructor throw. A recording names
    /// its scenes in load lines, so one given as YAML text could not be loaded again on playback
    /// and is refused while recording.
    /// </summary>
    [Fact]
    public void Recording_StartsBeforeTheFirstSceneAndFrame_AndCannotHoldAScene_GivenAsText()
    {
        using HeadlessHost stepped = NewHost(1);
        stepped.Step();
        Assert.Throws<InvalidOperationException>(() => new InputRecorder(stepped.Runtime, new StringWriter()));

        using HeadlessHost host = NewHost(1);
        using var recorder = new InputRecorder(host.Runtime, new StringWriter());
        Assert.Throws<InvalidOperationException>(() => host.LoadYaml("objects: []"));
    }

    [Theory]
    [InlineData("torn last line", true)]
    [InlineData("no end line", false)]
    public void RecordingCutShort_PlaysItsWholeFrames(string what, bool tornLine)
    {
        string text = Record(seed: 3, out List<string> recorded);
        string[] lines = text.Split('\n');
        // Counted from the intact recording. The torn piece added below also starts with "frame "
        // but must not add to the count.
        int frames = lines.Count(l => l.StartsWith("frame ", StringComparison.Ordinal));
        // the end line goes; a torn copy of the last frame follows when the write was cut mid-line
        string cut = string.Join('\n', lines.TakeWhile(l => !l.StartsWith("end ", StringComparison.Ordinal))) + "\n";
        // The first 20 characters of a frame line, with no line break after them.
        if (tornLine) cut += lines.Last(l => l.StartsWith("frame ", StringComparison.Ordinal))[..20];

        InputReplay replay = Read(cut);
        Assert.True(replay.CutShort, what);
        Assert.Equal(frames, replay.FrameCount);
        using HeadlessHost again = NewHost(3);
        replay.Play(again.Runtime).PlayAll();
        Assert.Equal(recorded, Journal.For(again.Runtime));
    }

    /// <summary>
    /// Empty text and "-" must stay distinct, and "%2D" already looks like an escape, so it must
    /// come back as those three characters and not as "-".
    /// </summary>
    public static TheoryData<string> Texts => new() { "", "-", "a b", "100%", "x,y", "é", "🙂", "tab\there", "%2D", "\u0000" };

    [Theory]
    [MemberData(nameof(Texts))]
    public void NamesAndText_ReadBackAsTheyWere(string text)
    {
        string escaped = ReplayFormat.Escape(text);
        Assert.DoesNotContain(' ', escaped);
        Assert.DoesNotContain(',', escaped);
        Assert.Equal(text, ReplayFormat.Unescape(escaped, 256, out string? error));
        Assert.Null(error);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.1f + 0.2f)]
    [InlineData(float.Epsilon)]
    [InlineData(-0f)]
    [InlineData(0.99999994f)]
    [InlineData(-1e-38f)]
    public void Numbers_ReadBackToTheSameBits(float value)
    {
        Assert.True(ReplayFormat.TryNumber(ReplayFormat.Number(value), -1f, 1f, out float back));
        // Comparing bits catches what == would miss: -0 equals 0 as a number, but not in its sign
        // bit. The samples all lie within the -1 to 1 handed to TryNumber.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back));
    }
}
